namespace Mewlark.Game.Core;

/// <summary>
/// A UI image drawn as a cut-out: inside a mask it shows only where the mask's graphic did not draw, so the
/// mask's shape is cut out of it. Every request gets a fresh copy of the plain image's material.
/// </summary>
public class CutoutMaskUI : Image
{
    public override Material materialForRendering
    {
        get
        {
            var material = new Material(base.materialForRendering);
            material.SetInt("_StencilComp", (int)CompareFunction.NotEqual);
            return material;
        }
    }
}
