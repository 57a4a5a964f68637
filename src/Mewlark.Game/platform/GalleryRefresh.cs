namespace Mewlark.Game.Platform;

/// <summary>
/// Stands in for the app's gallery-refresh plugin off Android: it records each new photo, newest last, so an
/// in-game photo strip can show them.
/// </summary>
public sealed class GalleryRefresh
{
    private readonly List<string> photos = new();

    public IReadOnlyList<string> Photos => photos;

    /// <summary>Raised with the path of each photo handed in.</summary>
    public event Action<string> photoAdded;

    public void Refresh(string path)
    {
        photos.Add(path);
        Log.Info($"Gallery: {path}");
        photoAdded?.Invoke(path);
    }
}
