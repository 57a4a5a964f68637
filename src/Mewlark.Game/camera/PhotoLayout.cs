namespace Mewlark.Game.CatCam;

/// <summary>
/// The photo's geometry. A photo has the game screen's shape, whatever the camera delivers: its long side is
/// the camera's long side, the camera picture covers it (cut to fill, centred), and a stamp lands where its prey
/// was on the screen, moved in from the edge just enough to be whole.
/// </summary>
public static class PhotoLayout
{
    /// <summary>
    /// The longest side of any photo: a camera with larger frames is scaled down to it. It bounds what a photo costs
    /// (its target, read-back and buffers) and what the album accepts as one of the game's own.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>The photo's size in pixels for a screen of the given shape and a camera delivering frames of the given size.</summary>
    public static (int width, int height) PhotoSize(float screenWidth, float screenHeight, int frameWidth, int frameHeight)
    {
        int longSide = Math.Clamp(Math.Max(frameWidth, frameHeight), 1, MaxSide);
        float aspect = screenWidth / screenHeight;
        if (!(aspect > 0) || float.IsInfinity(aspect)) aspect = 1f;
        int ShortSide(float ratio) => Math.Max(1, (int)MathF.Round(longSide * ratio));
        return aspect >= 1f ? (longSide, ShortSide(1f / aspect)) : (ShortSide(aspect), longSide);
    }

    /// <summary>The frame's size as it stands once turned upright by the reported quarter turns.</summary>
    public static Vector2 Upright(int frameWidth, int frameHeight, int rotationAngle) =>
        ((rotationAngle % 180) + 180) % 180 == 90 ? new Vector2(frameHeight, frameWidth) : new Vector2(frameWidth, frameHeight);

    /// <summary>The uniform scale at which an upright picture covers the canvas: it fills one side exactly and overhangs the other.</summary>
    public static float CoverScale(Vector2 canvas, Vector2 upright) => MathF.Max(canvas.X / upright.X, canvas.Y / upright.Y);

    /// <summary>
    /// The centre of a stamp of <paramref name="size"/> turned by <paramref name="degrees"/>, moved in from the edges of a
    /// canvas of <paramref name="canvas"/> (centred on the origin) just enough for its turned rectangle to lie inside.
    /// </summary>
    public static Vector2 KeepWhole(Vector2 centre, Vector2 size, float degrees, Vector2 canvas)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float halfX = (c * size.X + s * size.Y) / 2f, halfY = (s * size.X + c * size.Y) / 2f;
        return new Vector2(Limit(centre.X, canvas.X / 2f - halfX), Limit(centre.Y, canvas.Y / 2f - halfY));
    }

    // A stamp larger than the canvas cannot be whole; it is centred.
    private static float Limit(float v, float reach) => reach <= 0f ? 0f : Math.Clamp(v, -reach, reach);
}
