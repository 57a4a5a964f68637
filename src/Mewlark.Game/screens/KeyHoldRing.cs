namespace Mewlark.Game.Screens;

/// <summary>
/// The ring round the keyhole that fills while the key is held in it: a circle of segments lit clockwise from
/// the top, each fading in over its own share of the hold, over a faint track of the whole circle. Hidden while
/// no finger holds the key; drawn in the lock's colour.
/// </summary>
public class KeyHoldRing : Behaviour
{
    /// <summary>Alpha of a segment not yet lit, while the key is held.</summary>
    public const float TrackAlpha = 0.3f;

    /// <summary>The segments in filling order, clockwise from the top.</summary>
    public List<Image> segments = new();
    public Color color = Color.White;
    public bool shown;
    public float progress;

    protected override void OnEnable() => Show(false, 0f);

    /// <summary>Shows the ring (or hides it) filled to <paramref name="_progress"/>, from 0 (empty) to 1 (full).</summary>
    public void Show(bool _shown, float _progress)
    {
        shown = _shown;
        progress = Mathx.Clamp01(_progress);
        int n = segments.Count;
        for (int i = 0; i < n; i++)
        {
            var segment = segments[i];
            if (segment == null) continue;
            float lit = Mathx.Clamp01(progress * n - i);
            float alpha = shown ? TrackAlpha + (1f - TrackAlpha) * lit : 0f;
            segment.color = new Color(color.r, color.g, color.b, alpha);
        }
    }

    /// <summary>Takes the lock's colour, keeping what the ring shows.</summary>
    public void SetColor(Color _color)
    {
        color = _color;
        Show(shown, progress);
    }
}
