/*
 * Plays the whole game headless, frame by frame, and checks the cat camera from the consent answer
 * to the saved picture. Each test builds a scene of its own, steps it forward, and reads the
 * outcome from the game's objects, the settings and the scene's data folder. Taps and paws go in
 * as pointer events at screen points, so they pass through the game's own input handling. A photo
 * may still be pending after the steps, so tests that expect one call FinishPendingPhotos before
 * looking. The private stores and the full disk play a platform that refuses to write.
 */
using Mewlark.Engine.Physics;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;

namespace Mewlark.Scene.Tests;

/// <summary>The cat camera in the whole game: the panel and the consent panel as the owner uses them, and paw hits.</summary>
public sealed class PhotoFlowTests
{
    /// <summary>
    /// Each row is one way the request can end. The Denied row names no button because no panel
    /// opens, and its last value is not compared, since the grant is checked in the Ask rows alone.
    /// </summary>
    [Theory]
    // permission mode, the consent panel's button: switch on afterwards, panel locked, "permissionCameraNeverAsk", remembered grant
    [InlineData(PermissionMode.Ask, "Allow", true, false, 0, ConsentPermissionService.Granted)]
    [InlineData(PermissionMode.Ask, "DontAllow", false, true, 0, ConsentPermissionService.Refused)]
    [InlineData(PermissionMode.Ask, "DontAskAgain", false, true, 1, ConsentPermissionService.RefusedForGood)]
    [InlineData(PermissionMode.Denied, null, false, true, 0, ConsentPermissionService.Refused)]
    public void TurningTheSwitchOnAsksForTheCameraAndTheAnswerSettlesThePanel(PermissionMode mode, string button, bool switchOn, bool locked, int neverAsk, int grant)
    {
        using var scene = new PhotoScene(mode);
        scene.Step();
        var cat = scene.cat;
        var consentPanel = scene.Find("ConsentPanel").gameObject;
        scene.Tap(scene.Find("MenuButton"));
        Assert.True(cat.groupCameraUnlocked.gameObject.activeInHierarchy, "not yet asked: the switch is there");

        scene.Tap(scene.Find("CameraSwitch"));
        scene.StepSeconds(0.5f);
        Assert.Equal(1, scene.settings.GetInt(CatCamera.KeyOnceRequested));
        // The request holds the focus: the panel behind shows Locked, the switch off.
        Assert.False(cat.cameraSwitchButtonToggle.isOn);
        // With Ask the panel must be open before its button can be tapped. With Denied it must
        // have stayed closed, and the rest follows without any further input.
        if (button != null)
        {
            Assert.True(consentPanel.activeSelf);
            Assert.True(cat.groupCameraLocked.gameObject.activeInHierarchy);
            scene.Tap(scene.Find(button));
        }
        else Assert.False(consentPanel.activeSelf); // answered without asking
        scene.StepSeconds(1f);

        Assert.False(consentPanel.activeSelf);
        Assert.Equal(switchOn, cat.cameraSwitchButtonToggle.isOn);
        Assert.Equal(switchOn, cat.camIsReady);
        Assert.Equal(locked, cat.groupCameraLocked.gameObject.activeInHierarchy);
        Assert.Equal(!locked, cat.groupCameraUnlocked.gameObject.activeInHierarchy);
        Assert.Equal(neverAsk, scene.settings.GetInt(CatCamera.KeyCameraNeverAsk));
        // The second argument, -9, is the fallback for a grant that was not stored, so this reads
        // what the tapped button left behind.
        if (mode == PermissionMode.Ask) Assert.Equal(grant, scene.grants.GetInt(Permission.Camera, -9));
    }

    [Fact]
    public void WithoutACameraThePanelSaysSoAndNoPawHitTakesAPhoto()
    {
        // The stored switch is on and the permission is granted, so the missing camera alone
        // accounts for the camera staying off.
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        using var scene = new PhotoScene(PermissionMode.Granted, withCamera: false, options: new SceneOptions { startStage = 6 }, store: store);
        scene.StepSeconds(0.5f);
        Assert.True(scene.cat.UICamNotAvailable.activeSelf);
        Assert.False(scene.cat.UICamAvailable.activeSelf);

        // Each of the forty rounds is either a paw or a wait of a tenth of a second for prey. The
        // hits are counted because without them an empty photo folder would prove nothing.
        int paws = 0;
        for (int i = 0; i < 40; i++)
        {
            var prey = ActivePrey(scene);
            if (prey != null) { Paw(scene, prey); paws++; }
            else scene.StepSeconds(0.1f);
        }
        Assert.True(paws > 5, $"only {paws} paw hits");
        Assert.False(scene.cat.cameraOn);
        Assert.False(scene.cat.iconCameraOn.activeInHierarchy);
        Assert.Empty(scene.Photos());
    }

    [Fact]
    public void APawOnAPreyWhileTheCameraIsOnSavesAPhotoWithThatPreysStamp()
    {
        using var scene = PreyScene.At(6);
        Assert.True(scene.cat.iconCameraOn.activeInHierarchy);
        Assert.True(scene.StepUntil(() => ActivePrey(scene) != null), "no prey came");

        var prey = ActivePrey(scene);
        Paw(scene, prey);
        // Waits up to 10 s for the pending photo; reading the folder before that could find it
        // still empty.
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        var photo = Assert.Single(scene.Photos());
        // The gallery must hold exactly the saved path, so a missing or repeated entry fails too.
        Assert.Equal(new[] { photo }, scene.world.services.Get<GalleryRefresh>().Photos);
        Assert.Equal(prey.stampType, scene.cat.stampType);
        Assert.Contains(scene.log.lines, l => l.Contains("main loop") && l.Contains($"\"{Path.GetFileName(photo)}\""));
    }

    [Fact]
    public void GoingHomeTurnsTheCatCameraOffAndTheWebcamWithIt()
    {
        using var scene = PreyScene.At(6);
        Assert.True(scene.cat.frontCameraTexture.isPlaying);

        // The switch and the running camera are separate states: going home clears cameraOn and
        // stops the webcam but leaves isOn set, so the next stage needs no new tap on the switch.
        scene.built.screenManager.GoHome();
        scene.Step();
        Assert.False(scene.cat.cameraOn);
        Assert.False(scene.cat.iconCameraOn.activeInHierarchy);
        Assert.False(scene.cat.frontCameraTexture.isPlaying);
        Assert.True(scene.cat.cameraSwitchButtonToggle.isOn, "the switch keeps the owner's wish");

        // The next stage plays it again.
        scene.built.screenManager.StartStage(6);
        scene.Step();
        Assert.True(scene.cat.cameraOn);
        Assert.True(scene.cat.frontCameraTexture.isPlaying);
    }

    [Theory]
    // frames after launch when a stage tile is tapped
    [InlineData(1)]
    [InlineData(5)]
    public void AStageTappedJustAfterLaunchWaitsForTheCameraInsteadOfRunningWithoutIt(int frames)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        using var scene = new PhotoScene(PermissionMode.Granted, store: store);
        scene.Step(frames);
        // Guards the premise: had the setup already ended after these frames, the test would pass
        // without showing any waiting.
        Assert.True(scene.cat.settingUp, "the camera is still being set up");
        // What a stage tile does when tapped.
        scene.built.screenManager.BtnSound();
        scene.built.screenManager.StartStage(6);
        // Two seconds are 120 frames. The stage is not started again meanwhile, so the one early
        // start has to outlast the setup.
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn, 2f), "the camera did not come on once ready");
        Assert.True(scene.cat.cameraSwitchButtonToggle.isOn);
        Assert.True(scene.cat.iconCameraOn.activeInHierarchy);
    }

    [Fact]
    public void ADataFolderThatTakesNothingIsSaidOnTheHomeScreenAtStartAndOnTheCameraCard()
    {
        // This store gives a reason for the settings and for the folder, so the home notice names
        // both, while the camera card speaks of photos alone.
        using var scene = new PhotoScene(PermissionMode.Granted, store: new RefusingStore());
        scene.Step(3);
        var notice = scene.Find("PhotoProblemNotice").gameObject;
        Assert.True(notice.activeInHierarchy, "before the first paw");
        Assert.Equal("Settings and photos are not being saved: the folder is read-only.", notice.GetComponentInChildren<Text>().text);
        scene.Tap(scene.Find("MenuButton"));
        Assert.Equal("Photos are not being saved: the folder is read-only.", scene.Find("PhotoProblem").GetComponent<Text>().text);
    }

    [Fact]
    public void ASettingsFileRefusedOnItsOwnLeavesThePhotosOn()
    {
        using var scene = new PhotoScene(PermissionMode.Granted, store: new RefusedFileStore());
        scene.Step(3);
        Assert.False(scene.Find("PhotoProblemNotice").gameObject.activeInHierarchy);
        Assert.Null(scene.cat.photoProblem);
    }

    /// <summary>A FIFO where the settings file should be, in a folder that takes files.</summary>
    private sealed class RefusedFileStore : MemorySettingsStore
    {
        /// <summary>
        /// The folder's reason is left as the base class has it; that difference from RefusingStore
        /// is what keeps photoProblem null.
        /// </summary>
        public override string NotSavedReason => "the settings file is a FIFO, not a regular file";
    }

    private sealed class RefusingStore : MemorySettingsStore
    {
        public override string NotSavedReason => "the folder is read-only";
        public override string FolderNotWritableReason => "the folder is read-only";
    }

    [Fact]
    public void APhotoThatCannotBeSavedIsShownOnTheOptionsPageAndOnceOnTheHomeScreen()
    {
        // The failing writer is in place before TakePhoto, so the very first photo meets the full
        // disk.
        using var scene = PreyScene.At(6, s => s.world.services.Set<IPhotoFiles>(new FullDisk()));
        scene.cat.TakePhoto(new Vector2(100, 100));
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        scene.Step();
        Assert.True(scene.cat.cameraOn, "the game goes on");

        var notice = scene.Find("PhotoProblemNotice").gameObject;
        Assert.False(notice.activeInHierarchy, "not over the stage");
        scene.built.screenManager.GoHome();
        scene.Step();
        Assert.True(notice.activeInHierarchy);
        Assert.Equal("Photos are not being saved: the disk is full.", notice.GetComponentInChildren<Text>().text);
        scene.Tap(scene.Find("MenuButton"));
        var card = scene.Find("PhotoProblem");
        Assert.True(card.gameObject.activeInHierarchy);
        Assert.Equal("Photos are not being saved: the disk is full.", card.GetComponent<Text>().text);
        Assert.False(scene.Find("MonitorHint").gameObject.activeInHierarchy);

        // Looks at activeSelf, not activeInHierarchy: the notice must have switched itself off,
        // not merely be hidden with a parent.
        scene.StepSeconds(9f);
        Assert.False(notice.activeSelf, "a short notice");
        // A second trip through a stage and back home, to show that returning does not bring the
        // notice up again.
        scene.built.screenManager.StartStage(6);
        scene.StepSeconds(0.5f);
        scene.built.screenManager.GoHome();
        scene.Step();
        Assert.False(notice.activeInHierarchy, "once per run");
    }

    private sealed class FullDisk : IPhotoFiles
    {
        /// <summary>
        /// The second argument becomes the exception's HResult. The player is shown "the disk is
        /// full", not this message.
        /// </summary>
        public string WriteNew(string path, byte[] data) => throw new IOException("No space left on device", 28);
    }

    /// <summary>A prey of the running stage the cat could paw now.</summary>
    private static TouchListner ActivePrey(PhotoScene scene)
    {
        // Takes the first prey with a collider less than 400 units from the middle sideways and
        // 700 up or down, so one at X = 400 is passed over. Null means none is in reach yet, and
        // callers step on and ask again.
        foreach (var prey in scene.world.FindAll<TouchListner>())
        {
            var p = prey.transform.position;
            if (prey.GetComponent<Collider2D>() != null && MathF.Abs(p.X) < 400 && MathF.Abs(p.Y) < 700) return prey;
        }
        return null;
    }

    /// <summary>A paw lands on the prey, stays a moment and lifts.</summary>
    private static void Paw(PhotoScene scene, TouchListner prey)
    {
        // The screen point is worked out once, so the paw lifts where it landed even if the prey
        // has moved on. Finger 3 is not the 9 that Tap uses, and the two frames at the end let the
        // game handle the lift.
        var at = Camera.main.WorldToScreenPoint(prey.transform.position);
        var p = new Vector2(at.X, at.Y);
        scene.world.input.PointerDown(3, p);
        scene.StepSeconds(0.1f);
        scene.world.input.PointerUp(3, p);
        scene.Step(2);
    }
}
