namespace Mewlark.Game.Platform;

/// <summary>
/// Stands in for the app's gallery-refresh plugin off Android: it records each new photo, newest last, so an
/// in-game photo strip can show them.
/// </summary>
public sealed class GalleryRefresh
{
    /// <summary>Photos remembered at most: a toy left on for weeks takes one a second of play, and the files stay in their folder.</summary>
    public const int MaxRemembered = 1000;

    private readonly List<string> photos = new();

    public IReadOnlyList<string> Photos => photos;

    /// <summary>Raised with the path of each photo handed in.</summary>
    public event Action<string> photoAdded;

    public void Refresh(string path)
    {
        if (photos.Count >= MaxRemembered) photos.RemoveAt(0);
        photos.Add(path);
        Log.Info($"Gallery: {Log.Quote(path)}");
        photoAdded?.Invoke(path);
    }
}
