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
