namespace Mewlark.Game.Core;

/// <summary>
/// A UI image drawn as a cut-out: inside a mask it shows only where the mask's graphic did not draw, so the
/// mask's shape is cut out of it. The material is a copy of the plain image's material, made again only when
/// that material (or the copy itself) changed since the last request.
/// </summary>
public class CutoutMaskUI : Image
{
    private Material copy, copiedFrom;
    private int copiedRevision, copyRevision;

    public override Material materialForRendering
    {
        get
        {
            var source = base.materialForRendering;
            if (copy != null && source == copiedFrom && (source?.revision ?? 0) == copiedRevision && copy.revision == copyRevision) return copy;
            copy = new Material(source);
            copy.SetInt("_StencilComp", (int)CompareFunction.NotEqual);
            copiedFrom = source;
            copiedRevision = source?.revision ?? 0;
            copyRevision = copy.revision;
            return copy;
        }
    }
}
