namespace Mewlark.Game.CatCam;

/// <summary>A short notice: once it has been in sight for <see cref="seconds"/>, it goes away for good.</summary>
public sealed class PhotoProblemNotice : Behaviour
{
    public float seconds = 8f;

    protected override void OnEnable() => Invoke(nameof(Hide), seconds);

    public void Hide() => gameObject.SetActive(false);
}
