namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Marks a full-screen picture (a screen's or a stage's backdrop) as the screen's colour while it is on: the
/// colour along its edges, tinted as it is drawn, becomes the main camera's background (see <see cref="ScreenColours"/>).
/// </summary>
public sealed class ScreenColour : Behaviour
{
    public Image image;

    protected override void Awake() => image ??= GetComponent<Image>();
    protected override void OnEnable() => ScreenColours.Of(world)?.Show(this);
    protected override void OnDisable() => ScreenColours.Of(world)?.Hide(this);

    /// <summary>The picture's edge colour as drawn; null while its pixels are not yet made.</summary>
    public Color? colour
    {
        get
        {
            if (!EngineObject.Alive(image) || image.sprite?.texture?.edgeColour is not { } edge) return null;
            var tint = image.color;
            return new Color(edge.r * tint.r, edge.g * tint.g, edge.b * tint.b, 1f);
        }
    }
}
