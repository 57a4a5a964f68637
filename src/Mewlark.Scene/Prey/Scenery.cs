using Mewlark.Scene.Behaviours;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>
/// What dresses a stage around its prey: pieces of backdrop laid over the floor on the backgrounds canvas,
/// each anchored to an edge, a corner or the centre so that it keeps its subject whole in any screen shape
/// while the floor under it extends; and small ambient life drifting on the floor, under every prey.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// A backdrop piece at its own size in reference pixels, its <paramref name="anchor"/> point (0..1 of the
    /// piece) pinned to the same point of the holder, moved by <paramref name="offset"/>.
    /// </summary>
    public static Image Piece(RectTransform holder, string name, string path, Vector2 anchor, Vector2 offset = default, Color? tint = null)
    {
        var sprite = Art.Sprite(path);
        var rt = Ui.Rect(name, holder, anchor, anchor, offset, sprite.size, anchor);
        return Ui.Image(rt, sprite, tint);
    }

    /// <summary>
    /// A strip along the holder's top or bottom edge (<paramref name="edge"/>): copies of a piece whose pattern
    /// repeats across its width, side by side from the middle out, enough for the widest screen.
    /// </summary>
    public static RectTransform Strip(RectTransform holder, string name, string path, Vector2 edge, int copies = StripCopies)
    {
        var sprite = Art.Sprite(path);
        float w = sprite.size.X;
        var row = Ui.Rect(name, holder, edge, edge, Vector2.Zero, new Vector2(w * copies, sprite.size.Y), edge);
        for (int i = 0; i < copies; i++)
            Ui.Image(Ui.At($"{name}{i}", row, Ui.Center, new Vector2((i - (copies - 1) / 2f) * w, 0f), sprite.size), sprite);
        return row;
    }

    /// <summary>Copies of a 960-wide strip: 3840 reference units, the width of the widest screen the game is laid out for.</summary>
    public const int StripCopies = 4;

    /// <summary>A floor-level picture on the play field at <paramref name="at"/>, <paramref name="size"/> world units wide.</summary>
    public static SpriteRenderer FloorPicture(GameObject root, string name, string path, float size, Vector3 at)
    {
        var (w, h) = Art.Measure(path);
        var sr = new GameObject(name, root).AddComponent<SpriteRenderer>();
        sr.sprite = Art.Sprite(path, size / MathF.Max(w, h));
        sr.sortingOrder = PlayFieldOrder.Floor;
        sr.transform.localPosition = at;
        return sr;
    }

    /// <summary>
    /// <paramref name="count"/> motes of <paramref name="path"/>, <paramref name="size"/> world units wide,
    /// drifting on the floor of <paramref name="root"/> (under the shadows, so under every prey).
    /// </summary>
    public static AmbientMotes Motes(GameObject root, string name, string path, int count, float size, Color tint, bool additive = true)
    {
        var holder = new GameObject(name, root);
        var (w, h) = Art.Measure(path);
        var sprite = Art.Sprite(path, size / MathF.Max(w, h));
        var motes = holder.AddComponent<AmbientMotes>();
        motes.tint = tint;
        motes.motes = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var sr = new GameObject($"Mote{i}", holder).AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.color = tint;
            sr.sortingOrder = PlayFieldOrder.Floor;
            if (additive) sr.blend = BlendMode.Additive;
            // Each a little different in size, as dust is.
            float k = 0.6f + 0.8f * ((i * 0.618034f) % 1f);
            sr.transform.localScale = new Vector3(k, k, 1f);
            motes.motes[i] = sr;
        }
        return motes;
    }
}
