using Mewlark.Engine.Physics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;

namespace Mewlark.Scene.Tests;

/// <summary>
/// Faults that strike while a stage runs with the cat camera on: the webcam goes away, the window loses and
/// regains the focus, the photo folder disappears or its disk fills. The game goes on, paws keep working,
/// and what was saved stays saved.
/// </summary>
public sealed class MidStageFaultTests
{
    private const int Stage = 6;

    private static PhotoScene CameraStage(IPhotoFiles files = null)
    {
        var scene = PreyScene.At(Stage, s =>
        {
            if (files != null) s.world.services.Set(files);
            // Photo names follow game time, so photos a second apart never share a file.
            var world = s.world;
            s.world.services.Set<ILocalClock>(new GameClock(() => world.time.unscaledTimeAsDouble));
        });
        Assert.True(scene.StepUntil(() => ActivePrey(scene) != null), "no prey came");
        return scene;
    }

    [Fact]
    public void AWebcamUnpluggedMidStageLeavesTheStageRunningAndTheNextStartWithoutIt()
    {
        using var scene = CameraStage();
        TwoPaws(scene);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        var saved = scene.Photos();
        Assert.NotEmpty(saved);

        scene.camera.plugged = false;
        for (int i = 0; i < 5; i++) TwoPaws(scene);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        scene.Step(30);
        Assert.True(StageRunning(scene));
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
        Assert.All(saved, p => Assert.True(File.Exists(p), $"{p} was lost"));

        // Home and back: the camera is found gone, the switch slides off, the stage runs without it.
        scene.built.screenManager.GoHome();
        scene.Step();
        scene.built.screenManager.StartStage(Stage);
        scene.Step(60);
        Assert.False(scene.cat.cameraOn);
        Assert.False(scene.cat.cameraSwitchButtonToggle.isOn);
        Assert.Contains(scene.log.lines, l => l.Contains("is gone"));
        Assert.True(scene.StepUntil(() => ActivePrey(scene) != null), "no prey came without the camera");
        int photos = scene.Photos().Length;
        TwoPaws(scene);
        scene.Step(10);
        Assert.Equal(photos, scene.Photos().Length);
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void FocusLostAndRegainedMidStageKeepsTheStageTheCameraAndItsWebcam()
    {
        using var scene = CameraStage();
        var webcam = scene.cat.frontCameraTexture;
        for (int round = 0; round < 6; round++)
        {
            // Two paws are down when the focus goes; the shell cancels them, as it does on a real focus loss.
            var prey = ActivePrey(scene);
            var p = prey != null ? ScreenPoint(prey.transform.position) : new Vector2(300, 900);
            scene.world.input.PointerDown(3, p);
            scene.world.input.PointerDown(4, new Vector2(100, 200));
            scene.Step();
            scene.application.RaiseFocus(false);
            scene.world.input.PointerCancel(4);
            scene.world.input.PointerCancel(3);
            scene.Step(round * 7 + 1);
            scene.application.RaiseFocus(true);
            scene.Step(3);
        }
        Assert.True(StageRunning(scene));
        Assert.True(scene.cat.cameraOn);
        Assert.Same(webcam, scene.cat.frontCameraTexture);
        Assert.True(webcam.isPlaying);

        // Paws work as before: a hit still takes its photo.
        Assert.True(scene.StepUntil(() => ActivePrey(scene) != null), "no prey came after the focus came back");
        TwoPaws(scene);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.NotEmpty(scene.Photos());
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
    }

    [Theory]
    [InlineData("the folder is removed")]
    [InlineData("the disk fills up")]
    public void APhotoFolderThatFailsMidStageCostsOnlyThosePhotosAndSavingResumesAfter(string fault)
    {
        var files = new SwitchableFiles();
        using var scene = CameraStage(files);
        TwoPaws(scene);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        scene.Step(2);
        var before = scene.Photos();
        Assert.NotEmpty(before);
        var kept = before.ToDictionary(p => p, File.ReadAllBytes);

        string moved = scene.dataPath + ".away";
        if (fault == "the folder is removed") Directory.Move(scene.dataPath, moved);
        else files.full = true;
        for (int i = 0; i < 3; i++) TwoPaws(scene);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        scene.Step(5);
        Assert.True(StageRunning(scene));
        Assert.True(scene.cat.cameraOn);
        // A full disk is told to the owner; a removed folder may be made afresh meanwhile (the album's
        // thumbnails), and then the photos simply go on into it.
        if (fault == "the disk fills up") Assert.NotNull(scene.cat.photoProblem);

        if (fault == "the folder is removed")
        {
            // Something may have made the folder afresh meanwhile (the album's thumbnails): the photos go back into it.
            Directory.CreateDirectory(scene.dataPath);
            foreach (var f in Directory.GetFiles(moved)) File.Move(f, Path.Combine(scene.dataPath, Path.GetFileName(f)), true);
            Directory.Delete(moved, true);
        }
        else files.full = false;
        int savedBefore = scene.Photos().Length;
        scene.Step(61); // a new second, so the next photo has a name of its own
        for (int tries = 0; tries < 20 && scene.Photos().Length == savedBefore; tries++)
        {
            Assert.True(scene.StepUntil(() => ActivePrey(scene) != null), "no prey came");
            TwoPaws(scene);
            Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
            scene.Step(2);
        }
        Assert.True(scene.Photos().Length > savedBefore, "no photo was saved once the folder was usable again");
        Assert.True(scene.cat.photoProblem == null, string.Join("\n", scene.log.lines.TakeLast(12)));
        foreach (var (path, bytes) in kept) Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.DoesNotContain(scene.log.lines, l => l.Contains("failed:"));
    }

    /// <summary>The file system, or a full disk while <see cref="full"/> is set.</summary>
    private sealed class SwitchableFiles : IPhotoFiles
    {
        private readonly AtomicPhotoFiles disk = new();
        public volatile bool full;

        public string WriteNew(string path, byte[] data)
        {
            if (full) throw new IOException("No space left on device", 28);
            return disk.WriteNew(path, data);
        }
    }

    private sealed class GameClock(Func<double> seconds) : ILocalClock
    {
        public DateTime Now => new DateTime(2026, 12, 25, 9, 0, 0).AddSeconds(seconds());
    }

    private static bool StageRunning(PhotoScene scene) => scene.built.stages[Stage].activeInHierarchy;

    /// <summary>Two paws: one on a prey, one beside it; down in one frame, lifted a little later in the other order.</summary>
    private static void TwoPaws(PhotoScene scene)
    {
        var prey = ActivePrey(scene);
        var on = prey != null ? ScreenPoint(prey.transform.position) : new Vector2(540, 960);
        var beside = on + new Vector2(260, -300);
        scene.world.input.PointerDown(5, beside);
        scene.world.input.PointerDown(3, on);
        scene.StepSeconds(0.1f);
        scene.world.input.PointerUp(3, on);
        scene.world.input.PointerUp(5, beside);
        scene.Step(2);
    }

    private static TouchListner ActivePrey(PhotoScene scene)
    {
        foreach (var prey in scene.world.FindAll<TouchListner>())
        {
            var p = prey.transform.position;
            if (prey.GetComponent<Collider2D>() != null && MathF.Abs(p.X) < 400 && MathF.Abs(p.Y) < 700) return prey;
        }
        return null;
    }

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var at = Camera.main.WorldToScreenPoint(world);
        return new Vector2(at.X, at.Y);
    }
}
