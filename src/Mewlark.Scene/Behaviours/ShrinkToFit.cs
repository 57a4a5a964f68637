using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Keeps a one-line text within its rectangle's width: at <see cref="fullSize"/> while it fits, smaller just
/// enough when it grows longer (a tile's catches in the thousands). Measured again only when the text changes.
/// </summary>
public sealed class ShrinkToFit : Behaviour
{
    public Text text;
    public float fullSize = 34f;
    /// <summary>Units kept clear at either end.</summary>
    public float margin = 8f;
    private string fitted;
    private float fittedWidth = -1f;

    protected override void Awake() => text ??= GetComponent<Text>();
    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (text == null || text.transform is not RectTransform rt) return;
        float room = rt.rect.width - 2f * margin;
        if (text.text == fitted && room == fittedWidth) return;
        fitted = text.text;
        fittedWidth = room;
        text.fontSize = SizeFor(text.text, text.bold, fullSize, room);
    }

    /// <summary>The largest size up to <paramref name="full"/> at which <paramref name="s"/> fits <paramref name="room"/> units.</summary>
    public static float SizeFor(string s, bool bold, float full, float room)
    {
        if (string.IsNullOrEmpty(s) || room <= 0f) return full;
        // Measured large, so rounding to whole pixels does not matter; text widths scale with their size.
        const float probe = 100f;
        float width = TextRasterizer.Measure(s, probe, bold, 0).width - 4f;
        return width <= 0f ? full : MathF.Min(full, probe * room / width);
    }
}
