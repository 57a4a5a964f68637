using Mewlark.Game.CatCam;

namespace Mewlark.Game.Tests;

/// <summary>
/// The photo's shape for every screen the game runs at and every camera a desktop or phone offers: the photo
/// takes the screen's shape, the camera picture covers it, and each stamp lands whole where its prey was.
/// </summary>
public sealed class CatCameraPhotoShapeTests
{
    /// <summary>The scene's photo canvas: the play field shrunk by 0.8, 1536 units high.</summary>
    private static readonly Vector2 PhotoReference = new(864, 1536);

    public static TheoryData<string, string> Shapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in new[] { "540x960", "1280x720", "1536x2048", "1920x1080" })
        foreach (var camera in new[] { "landscape", "portrait", "square", "turned" })
            data.Add(screen, camera);
        return data;
    }

    [Theory]
    [InlineData(1080, 1920, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(1080, 1920, 1920, 1440)]
    public void AResizedScreenGivesTheNextPhotoItsNewShape(int w, int h, int newW, int newH)
    {
        using var rig = new CatCameraRig(w, h);
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();
        var before = rig.cat.catCameraTargetTexture;
        Assert.Equal((float)w / h, (float)before.width / before.height, 2);
        ((Engine.Platform.HeadlessScreen)rig.t.world.services.screen).Resize(newW, newH);
        rig.Step();
        var after = rig.cat.catCameraTargetTexture;
        Assert.Equal((float)newW / newH, (float)after.width / after.height, 2);
        Assert.Equal(1280, Math.Max(after.width, after.height));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ThePictureCoversThePhotoAndEveryStampInViewLandsWholeWhereItsPreyWas(string screen, string camera)
    {
        var size = screen.Split('x').Select(int.Parse).ToArray();
        // The game's screen in reference pixels: its long side 1920, the other as the window's shape makes it.
        bool landscape = size[0] > size[1];
        int screenWidth = landscape ? 1920 : (int)(1920f * size[0] / size[1]), screenHeight = landscape ? (int)(1920f * size[1] / size[0]) : 1920;
        using var rig = new CatCameraRig(screenWidth, screenHeight);
        (rig.cameras.width, rig.cameras.height, rig.cameras.rotation) = camera switch
        {
            "landscape" => (1280, 720, 0),
            "portrait" => (720, 1280, 0),
            "square" => (720, 720, 0),
            _ => (1280, 720, 90), // a phone's front camera: a landscape sensor reporting a quarter turn
        };
        rig.cat.canvasCatCamera.referenceResolution = PhotoReference;
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();

        // The photo: the screen's shape, its long side the camera's long side.
        var target = rig.cat.catCameraTargetTexture;
        Assert.Equal(Math.Max(rig.cameras.width, rig.cameras.height), Math.Max(target.width, target.height));
        Assert.Equal((float)screenWidth / screenHeight, (float)target.width / target.height, 2);

        var canvasRect = (RectTransform)rig.cat.canvasCatCamera.transform;
        // The photo canvas is the scene's for a screen 1920 high, and as much less high as the screen is.
        Assert.Equal(PhotoReference.Y * screenHeight / 1920f, canvasRect.rect.height, 2);
        // From here on in world units, where the photo camera draws the canvas.
        var canvas = Bounds(canvasRect);
        // The picture covers the canvas, centred: it fills one side exactly and overhangs the other evenly.
        var picture = Bounds(rig.cat.cameraImageRectTransform);
        Assert.True(picture.xMin <= canvas.xMin + 0.5f && picture.xMax >= canvas.xMax - 0.5f
                    && picture.yMin <= canvas.yMin + 0.5f && picture.yMax >= canvas.yMax - 0.5f, $"picture {picture} does not cover {canvas}");
        Assert.Equal(canvas.center.X, picture.center.X, 1);
        Assert.Equal(canvas.center.Y, picture.center.Y, 1);
        Assert.Equal(0f, MathF.Min(picture.width - canvas.width, picture.height - canvas.height), 0);

        // Prey anywhere in view: the middle, the corners, the edges' middles and a spot in between.
        float hw = screenWidth / 2f, hh = screenHeight / 2f;
        var spots = new[]
        {
            Vector2.Zero, new(-hw, -hh), new(hw, hh), new(-hw, hh), new(hw, -hh),
            new(0, hh), new(hw, 0), new(0, -hh), new(-hw, 0), new(hw * 0.3f, -hh * 0.45f),
        };
        var stampRect = rig.cat.stampRectTransform;
        foreach (var prey in spots)
        {
            rig.cat.TakePhoto(prey);
            var stamp = Bounds(stampRect);
            Assert.True(stamp.xMin >= canvas.xMin - 0.01f && stamp.xMax <= canvas.xMax + 0.01f
                        && stamp.yMin >= canvas.yMin - 0.01f && stamp.yMax <= canvas.yMax + 0.01f,
                $"{screen}, {camera}, prey at {prey}: stamp {stamp} is not whole inside {canvas}");
            // Where the prey was on the screen, in the photo's own proportions; moved in from an edge only as far
            // as it takes to be whole (then it touches that edge).
            var spot = new Vector2(canvas.center.X + prey.X / screenWidth * canvas.width, canvas.center.Y + prey.Y / screenHeight * canvas.height);
            var o = canvas.center;
            CheckAxis(stamp.center.X - o.X, spot.X - o.X, stamp.xMin - o.X, stamp.xMax - o.X, canvas.width / 2, $"{screen}, {camera}, prey at {prey}: x");
            CheckAxis(stamp.center.Y - o.Y, spot.Y - o.Y, stamp.yMin - o.Y, stamp.yMax - o.Y, canvas.height / 2, $"{screen}, {camera}, prey at {prey}: y");
        }
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(20)));
        Assert.NotEmpty(rig.Photos());
    }

    [Theory]
    // spot, stamp size, turn, canvas: where the stamp's centre goes
    [InlineData(300, -240, 200, 200, 0, 864, 1536, 300, -240)]    // whole where it is
    [InlineData(432, 768, 200, 200, 0, 864, 1536, 332, 668)]      // a corner: in by half the stamp on both sides
    [InlineData(432, 0, 200, 100, 90, 864, 1536, 382, 0)]         // turned a quarter, its height meets the side
    [InlineData(432, 0, 200, 200, 45, 864, 1536, 290.58f, 0)]     // turned an eighth, its diagonal does
    [InlineData(-500, 900, 1000, 100, 0, 864, 1536, 0, 718)]      // wider than the photo: centred across
    public void AStampIsMovedInJustEnoughToBeWhole(float x, float y, float w, float h, float turn, float cw, float ch, float ex, float ey)
    {
        var at = PhotoLayout.KeepWhole(new Vector2(x, y), new Vector2(w, h), turn, new Vector2(cw, ch));
        Assert.Equal(ex, at.X, 1);
        Assert.Equal(ey, at.Y, 1);
    }

    /// <summary>One axis, measured from the photo's middle, whose edges lie at plus and minus <paramref name="half"/>.</summary>
    private static void CheckAxis(float centre, float spot, float min, float max, float half, string what)
    {
        // Within a fraction of a photo pixel: the photo's sides are whole pixels, so its shape is the screen's to a pixel.
        if (MathF.Abs(centre - spot) < 0.5f) return;
        // Moved: towards the middle, and exactly onto the edge it would have crossed.
        bool movedIn = MathF.Abs(centre) < MathF.Abs(spot);
        bool touches = spot > centre ? MathF.Abs(max - half) < 0.05f : MathF.Abs(min + half) < 0.05f;
        Assert.True(movedIn && touches, $"{what}: stamp at {centre} for a spot at {spot}, spanning {min}..{max} of ±{half}");
    }

    /// <summary>The world-space box round a rectangle's four corners (turned, mirrored and scaled as it is drawn).</summary>
    private static Rect Bounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
