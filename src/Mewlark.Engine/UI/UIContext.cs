namespace Mewlark.Engine;

/// <summary>What the hierarchy above a UI object says about it: its canvases, fade, gates and clipping.</summary>
internal struct UIContext
{
    /// <summary>Nearest enabled canvas (null: the object is not on a canvas).</summary>
    public Canvas canvas;
    /// <summary>The canvas whose layer and order it sorts by.</summary>
    public Canvas sortCanvas;
    public Canvas root;
    public float alpha;
    public bool blocksRaycasts;
    public bool interactable;
    public bool clipped;
    /// <summary>World-space intersection of the masks above (valid when <see cref="clipped"/>).</summary>
    public Rect clip;
    /// <summary>The object's own mask hides its graphic.</summary>
    public bool hiddenByOwnMask;
    /// <summary>For a cut-out graphic: the nearest mask above, whose shape is cut out of it instead of clipping it.</summary>
    public Mask cutBy;

    /// <summary>Walks once from <paramref name="self"/> to the top of the hierarchy.</summary>
    public static UIContext Resolve(Transform self, bool cutout = false)
    {
        var ctx = new UIContext { alpha = 1f, blocksRaycasts = true, interactable = true };
        bool groupsCut = false;
        for (var t = self; t != null; t = t.parentT)
        {
            bool isSelf = t == self, cutHere = false;
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.enabled && !g.destroyed:
                        if (groupsCut) break;
                        ctx.alpha *= g.alpha;
                        ctx.blocksRaycasts &= g.blocksRaycasts;
                        ctx.interactable &= g.interactable;
                        if (g.ignoreParentGroups) cutHere = true;
                        break;
                    case Mask m when m.enabled && !m.destroyed:
                        if (isSelf) { if (!m.showMaskGraphic) ctx.hiddenByOwnMask = true; }
                        else if (cutout && ctx.cutBy == null) ctx.cutBy = m;
                        else ctx.Clip(m.WorldRect());
                        break;
                    case Canvas c when c.enabled && !c.destroyed:
                        ctx.canvas ??= c;
                        if (ctx.sortCanvas == null && c.overrideSorting) ctx.sortCanvas = c;
                        ctx.root = c;
                        break;
                    case CanvasRenderer r when isSelf && !r.destroyed:
                        ctx.alpha *= r.GetAlpha();
                        break;
                }
            }
            if (cutHere) groupsCut = true;
        }
        ctx.sortCanvas ??= ctx.root;
        return ctx;
    }

    private void Clip(Rect r)
    {
        if (!clipped) { clip = r; clipped = true; return; }
        float x0 = MathF.Max(clip.xMin, r.xMin), y0 = MathF.Max(clip.yMin, r.yMin);
        float x1 = MathF.Min(clip.xMax, r.xMax), y1 = MathF.Min(clip.yMax, r.yMax);
        clip = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool clipEmpty => clipped && (clip.width <= 0 || clip.height <= 0);
}
