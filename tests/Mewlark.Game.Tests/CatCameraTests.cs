/*
 * Runs CatCamera inside a CatCameraRig and checks when it counts as available, how permission
 * answers and focus changes move the panel between its states, how a front camera is picked and
 * laid out, and how stage starts and ends control the feed. Each test prepares devices and
 * settings, calls Start, then acts as owner or platform through the switch, permission answers,
 * CameraOn and CameraOff. Settings that must exist before the rig, or outlive it, sit in a
 * MemorySettingsStore passed to it. Time has to be stepped between acting and asserting where the
 * mark slides or the set-up spans frames.
 */
using System.Globalization;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Tests;

/// <summary>Availability, permissions, the panel and the camera's set-up.</summary>
public sealed class CatCameraTests
{
    /// <summary>
    /// Each limit is tested from both sides. Megabytes count as 1,000,000 bytes, so 1074 MB is
    /// 1,074,000,000 bytes and just passes 2^30 = 1,073,741,824, while 1024 MB does not. With 1074
    /// MB, 60 % in use is 644,400,000 bytes, which lies between the two allocated values. The
    /// Android level must be at least 24.
    /// </summary>
    [Theory]
    [InlineData(1024, 0L, 34, 1, false)]             // 1,024,000,000 bytes is below 2^30
    [InlineData(1074, 0L, 34, 1, true)]
    [InlineData(1074, 644_000_000L, 34, 1, true)]    // 59.96 % in use
    [InlineData(1074, 645_000_000L, 34, 1, false)]   // 60.06 % in use
    [InlineData(8192, 0L, 23, 1, false)]
    [InlineData(8192, 0L, 24, 1, true)]
    [InlineData(8192, 0L, 34, 0, false)]             // no camera at all
    public void AvailabilityFollowsMemoryAndroidLevelAndCameras(long memoryMB, long allocated, int level, int cameras, bool available)
    {
        using var rig = new CatCameraRig(androidLevel: level);
        // Set before Start, because availability is asserted right after the first frame.
        rig.memory.systemMemoryMB = memoryMB;
        rig.memory.allocatedBytes = allocated;
        if (cameras == 0) rig.cameras.list.Clear();
        rig.Start();

        Assert.Equal(available, rig.cat.systemAvailable);
        Assert.Equal(available, rig.cat.UICamAvailable.activeSelf);
        Assert.Equal(!available, rig.cat.UICamNotAvailable.activeSelf);
        // An unavailable camera reads no permissions and finds no camera.
        Assert.Equal(available, rig.cat.cameraDetected);
    }

    /// <summary>
    /// Up to level 32 the gallery flag follows the answer, so Denied leaves it false. From level 33
    /// on, a refusal sets it true as well, even a refusal for good.
    /// </summary>
    [Theory]
    [InlineData(32, PermissionResult.Denied, false)]
    [InlineData(32, PermissionResult.Granted, true)]
    [InlineData(33, PermissionResult.Denied, true)]
    [InlineData(34, PermissionResult.DeniedAndDontAskAgain, true)]
    public void StorageAnswersFollowTheLevel33Rule(int level, PermissionResult answer, bool flag)
    {
        using var rig = new CatCameraRig(androidLevel: level);
        // The camera permission stays granted, so the one request that turning the switch on
        // produces is for storage.
        rig.testPermissions.authorized.Remove(Permission.ExternalStorageWrite);
        rig.Start();
        // At start-up the flag comes only from the platform's answer, whatever the level.
        Assert.False(rig.cat.permissionGalleryGranted);

        rig.TurnSwitchOn();
        var (permission, _) = Assert.Single(rig.testPermissions.requests);
        Assert.Equal(Permission.ExternalStorageWrite, permission);
        rig.testPermissions.Answer(answer);

        Assert.Equal(flag, rig.cat.permissionGalleryGranted);
        // A granted permission fades its icon to GrantedIconAlpha and shows the tick; otherwise
        // the icon keeps full alpha.
        Assert.Equal(flag ? CatCamera.GrantedIconAlpha : 1f, rig.cat.iconPermissionGallery.color.a, 4);
        Assert.Equal(flag, rig.cat.approvedMarkGallery.activeSelf);
        // The unusual default of -5 tells a key that was never written from one written as 0:
        // every answer has to store a value, and only the refusal for good stores 1.
        Assert.Equal(answer == PermissionResult.DeniedAndDontAskAgain ? 1 : 0, rig.t.settings.GetInt(CatCamera.KeyGalleryNeverAsk, -5));
    }

    /// <summary>
    /// A later front camera replaces an earlier one: "back front front" gives index 2, not 1. With
    /// no front camera the index is -1.
    /// </summary>
    [Theory]
    [InlineData("back front front", 2)]
    [InlineData("front back", 0)]
    [InlineData("front", 0)]
    [InlineData("back back", -1)]
    public void DetectionTakesTheLastFrontCamera(string facing, int chosen)
    {
        using var rig = new CatCameraRig();
        rig.cameras.list.Clear();
        var kinds = facing.Split(' ');
        // Names carry the list position, so the name check below confirms that the chosen index
        // and the chosen device agree.
        for (int i = 0; i < kinds.Length; i++) rig.cameras.list.Add(new WebCamDevice($"cam{i}", kinds[i] == "front"));
        rig.Start();

        Assert.Equal(chosen, rig.cat.camIndex);
        Assert.Equal(chosen >= 0, rig.cat.cameraDetected);
        // No front camera at all makes the camera unavailable for this run.
        Assert.Equal(chosen >= 0, rig.cat.systemAvailable);
        // Without a front camera there is no chosen device or feed to check.
        if (chosen < 0) return;
        Assert.Equal($"cam{chosen}", rig.cat.frontCameraDevice.name);
        // The feed is already opened during Start, before the switch is touched, and asks for 1920
        // x 1080 whatever size the camera then delivers.
        var feed = Assert.Single(rig.cameras.opened);
        Assert.Equal(($"cam{chosen}", 1920, 1080), (feed.name, feed.requestedWidth, feed.requestedHeight));
    }

    /// <summary>
    /// The scale is the larger of the two ratios between canvas and upright picture. In the first
    /// row the canvas is 1080 x 1920 and the picture 1280 x 720, so max(1080/1280, 1920/720) =
    /// 2.66667. Turned by 90 the picture is 720 x 1280 and both ratios are 1.5. The target takes
    /// the camera's long side and the screen's shape: 1280 x 1440/1920 = 960 in the last row. The
    /// monitor is 0.3 of the target, and the z angle undoes the turn, 360 - 90 = 270.
    /// </summary>
    [Theory]
    // screen width, camera W x H, turn, mirrored, front: image size, scale, target, monitor, z angle
    // (the rig's photo canvas is 1920 units high; the photo takes the screen's shape, its long side the camera's)
    [InlineData(1080, 1280, 720, 0, false, true, 1280f, 720f, 2.66667f, 720, 1280, 216f, 384f, 0f)]
    [InlineData(1080, 1280, 720, 90, true, true, 1280f, 720f, 1.5f, 720, 1280, 216f, 384f, 270f)]
    [InlineData(1080, 1920, 1080, 270, false, false, 1920f, 1080f, 1f, 1080, 1920, 324f, 576f, 90f)]
    [InlineData(1440, 1280, 720, 0, false, true, 1280f, 720f, 2.66667f, 960, 1280, 288f, 384f, 0f)]
    public void SetUpLaysOutTheCameraImageAndTheRenderTarget(int screenWidth, int camWidth, int camHeight, int turn, bool mirrored, bool front,
        float imageWidth, float imageHeight, float scale, int targetWidth, int targetHeight, float monitorWidth, float monitorHeight, float z)
    {
        using var rig = new CatCameraRig(screenWidth, 1920);
        rig.cameras.list[0] = new WebCamDevice("cam", front);
        // Detection needs a front camera or the whole feature is unavailable, so the rear-camera
        // row puts one at index 0 to get through Start.
        if (!front) rig.cameras.list.Insert(0, new WebCamDevice("selfie", true)); // chosen, but the set-up looks at the list again
        (rig.cameras.width, rig.cameras.height, rig.cameras.rotation, rig.cameras.mirrored) = (camWidth, camHeight, turn, mirrored);
        rig.Start();
        // Swaps the chosen entry for one that is not a front camera, after detection but before
        // set-up. The image parent must then stay unflipped, which shows that set-up reads the
        // facing from the current list.
        if (!front) rig.cameras.list[0] = new WebCamDevice("selfie", false);
        rig.MakeReady();

        var image = rig.cat.cameraImageRectTransform;
        Assert.Equal(imageWidth, image.rect.width, 2);
        Assert.Equal(imageHeight, image.rect.height, 2);
        Assert.Equal(scale, image.localScale.X, 3);
        Assert.Equal(scale, image.localScale.Y, 3);
        Assert.Equal(z, image.localEulerAngles.Z, 2);
        // Turned upright, the picture covers the photo canvas: it fills one side exactly and overhangs the other.
        var canvas = ((RectTransform)rig.cat.canvasCatCamera.transform).rect.size;
        // A turn of 90 or 270 swaps the picture's width and height on the canvas; 0 and 180 do
        // not.
        bool quarter = turn % 180 != 0;
        float upW = (quarter ? camHeight : camWidth) * scale, upH = (quarter ? camWidth : camHeight) * scale;
        Assert.True(upW >= canvas.X - 0.5f && upH >= canvas.Y - 0.5f, $"{upW} x {upH} does not cover {canvas}");
        // The smaller overhang must round to 0: a larger scale would also cover the canvas, but
        // would crop more of the picture than needed.
        Assert.Equal(0f, MathF.Min(upW - canvas.X, upH - canvas.Y), 0);
        Assert.Equal(Vector2.Zero, image.anchoredPosition);
        // A vertically mirrored feed is corrected by reading the texture from top to bottom, with
        // a start of 1 and a height of -1.
        Assert.Equal(mirrored ? new Rect(0, 1, 1, -1) : new Rect(0, 0, 1, 1), rig.cat.cameraImage.uvRect);
        // The left-right flip for a front camera sits on the parent, apart from the image's own
        // scale and rotation.
        Assert.Equal(front ? new Vector3(-1, 1, 1) : Vector3.One, rig.cat.cameraImageParent.localScale);
        var target = rig.cat.catCameraTargetTexture;
        Assert.Equal((targetWidth, targetHeight), (target.width, target.height));
        // Camera and monitor must share one texture, so that the monitor shows what the photo
        // camera renders.
        Assert.Same(target, rig.cat.catCameraCam.targetTexture);
        Assert.Same(target, rig.cat.catCamMonitorImage.texture);
        Assert.Equal(monitorWidth, rig.cat.catCamMonitor.sizeDelta.X, 2);
        Assert.Equal(monitorHeight, rig.cat.catCamMonitor.sizeDelta.Y, 2);
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, rig.cat.canvasCatCamera.uiScaleMode);
        // Being ready is not being on: the image and the watermarks stay hidden after set-up.
        Assert.False(rig.cat.watermarks.gameObject.activeSelf);
        Assert.False(rig.cat.cameraImage.gameObject.activeSelf);
    }

    /// <summary>
    /// With the camera granted the panel is unlocked, whatever "OnceRequested" holds. Without the
    /// grant, 1 means locked and -1 means not yet asked. Only the unlocked state uses up
    /// "CameraToggleON", setting it to 0 and turning the switch on; the other two leave it at 1 for
    /// later.
    /// </summary>
    [Theory]
    // camera granted, "OnceRequested": the panel's state, the switch, and "CameraToggleON" afterwards
    [InlineData(true, -1, "unlocked", true, 0)]
    [InlineData(true, 1, "unlocked", true, 0)]
    [InlineData(false, 1, "locked", false, 1)]
    [InlineData(false, -1, "not yet asked", false, 1)]
    public void CameraToggleOnTurnsTheSwitchOnOnceInTheUnlockedState(bool cameraGranted, int onceRequested, string state, bool switchOn, int keyAfter)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(CatCamera.KeyCameraToggleOn, 1);
        settings.SetInt(CatCamera.KeyOnceRequested, onceRequested);
        using var rig = new CatCameraRig(settings: settings);
        // Must come before Start, which reads the permissions.
        if (!cameraGranted) rig.testPermissions.authorized.Remove(Permission.Camera);
        rig.Start();

        Assert.Equal(switchOn, rig.toggle.isOn);
        Assert.Equal(keyAfter, settings.GetInt(CatCamera.KeyCameraToggleOn));
        // The unlocked group also shows in the "not yet asked" state; the checkmark is what tells
        // the two apart.
        Assert.Equal(state != "locked", rig.cat.groupCameraUnlocked.gameObject.activeSelf);
        Assert.Equal(state == "locked", rig.cat.groupCameraLocked.gameObject.activeSelf);
        Assert.Equal(state == "unlocked", rig.cat.checkmark.activeSelf);
        Assert.Equal(cameraGranted ? CatCamera.GrantedIconAlpha : 1f, rig.cat.iconPermissionCamera.color.a, 4);

        // The request is spent: the next refresh leaves the switch where the owner puts it.
        rig.toggle.isOn = false;
        // In the rows without the camera grant the key still holds 1 here, and it is the panel's
        // state that keeps the switch off.
        rig.cat.SetUI();
        Assert.False(rig.toggle.isOn);
    }

    /// <summary>
    /// Two rigs in turn share one settings store, which plays the part of a restart: whatever the
    /// second one knows about the refusal must come from that store.
    /// </summary>
    [Fact]
    public void ARefusalForGoodIsRememberedAcrossARestartAndAsksNoMore()
    {
        var settings = new MemorySettingsStore();
        var grants = new MemorySettingsStore();
        using (var first = new CatCameraRig(settings: settings))
        {
            // The service needs the rig's own RaiseFocus so that opening and closing its panel
            // reaches CatCamera as a focus change. That is why the rig is built first and the
            // service put in before Start.
            var consent = new ConsentPermissionService(PermissionMode.Ask, grants, first.t.application.RaiseFocus);
            first.permissions = consent;
            first.Start();
            first.TurnSwitchOn();
            // Stored as soon as the request goes out, before any answer.
            Assert.Equal(1, settings.GetInt(CatCamera.KeyOnceRequested));
            Assert.False(first.toggle.isOn); // the open panel took the focus
            Assert.Equal(Permission.Camera, consent.asking);
            consent.Answer(PermissionResult.DeniedAndDontAskAgain);
            // The consent service advances once a frame, so the answer needs time to be delivered
            // and the panel to refresh.
            first.StepSeconds(0.5f);
            Assert.Equal(1, settings.GetInt(CatCamera.KeyCameraNeverAsk));
            Assert.False(first.toggle.isOn);
            Assert.True(first.cat.groupCameraLocked.gameObject.activeSelf);
        }

        // Uses the rig's plain TestPermissions instead of the consent service, so the grants store
        // has no part in the result and any request made would show up in its list.
        using var second = new CatCameraRig(settings: settings);
        second.testPermissions.authorized.Remove(Permission.Camera);
        second.Start();
        Assert.True(second.cat.groupCameraLocked.gameObject.activeSelf);
        second.TurnSwitchOn();
        Assert.Empty(second.testPermissions.requests);
        // The switch slides back by itself, since no request was made that could turn it on later.
        Assert.False(second.toggle.isOn);
        Assert.Equal(1, settings.GetInt(CatCamera.KeyCameraNeverAsk));
    }

    /// <summary>
    /// Covers the way back from a refusal for good, where asking again is not possible and the
    /// grant can only be made on the settings page.
    /// </summary>
    [Fact]
    public void AGrantOnTheSettingsPageIsPickedUpWhenTheFocusReturns()
    {
        var settings = new MemorySettingsStore();
        var grants = new MemorySettingsStore();
        // The grants store and the two settings keys together recreate the state after an earlier
        // refusal for good; the platform's side and the game's side have to agree.
        grants.SetInt(Permission.Camera, ConsentPermissionService.RefusedForGood);
        settings.SetInt(CatCamera.KeyCameraNeverAsk, 1);
        settings.SetInt(CatCamera.KeyOnceRequested, 1);
        using var rig = new CatCameraRig(settings: settings);
        var consent = new ConsentPermissionService(PermissionMode.Ask, grants, rig.t.application.RaiseFocus);
        rig.permissions = consent;
        rig.Start();
        Assert.True(rig.cat.groupCameraLocked.gameObject.activeSelf);

        rig.cat.OpenAppSettings();
        Assert.True(consent.settingsPageOpen);
        consent.SetGrant(Permission.Camera, true);
        // No frame is stepped before the checks that follow, so the new grant has to be picked up
        // within this call, through the focus change it raises.
        consent.CloseSettingsPage();

        Assert.True(rig.cat.permissionCameraGranted);
        Assert.True(rig.cat.groupCameraUnlocked.gameObject.activeSelf);
        Assert.False(rig.cat.groupCameraLocked.gameObject.activeSelf);
        Assert.True(rig.cat.cameraDetected);
        // No request was waiting, so the switch stays off until the owner turns it on.
        rig.StepSeconds(0.5f);
        Assert.False(rig.toggle.isOn);
        Assert.False(rig.cat.camIsReady);
        // Shows that the late grant is usable: turning the switch on now brings the camera to
        // ready in the same run.
        rig.MakeReady();
    }

    /// <summary>
    /// Follows a first-time grant from the unasked panel through the consent question to a camera
    /// that is ready.
    /// </summary>
    [Fact]
    public void AllowingTheCameraTurnsTheSwitchBackOnAndSetsTheCameraUp()
    {
        var grants = new MemorySettingsStore();
        using var rig = new CatCameraRig();
        var consent = new ConsentPermissionService(PermissionMode.Ask, grants, rig.t.application.RaiseFocus);
        rig.permissions = consent;
        rig.Start();
        Assert.True(rig.cat.groupCameraUnlocked.gameObject.activeSelf); // not yet asked

        rig.TurnSwitchOn();
        // The consent panel holds the focus: the panel shows Locked with the switch off.
        Assert.Equal(Permission.Camera, consent.asking);
        Assert.True(rig.cat.groupCameraLocked.gameObject.activeSelf);
        Assert.False(rig.toggle.isOn);

        consent.Answer(PermissionResult.Granted);
        rig.MakeReady();
        Assert.True(rig.toggle.isOn);
        Assert.True(rig.cat.groupCameraUnlocked.gameObject.activeSelf);
        // The consent service keeps its answer in the grants store under the permission's name,
        // apart from the game's own settings.
        Assert.Equal(ConsentPermissionService.Granted, grants.GetInt(Permission.Camera));
        Assert.Equal(0, rig.t.settings.GetInt(CatCamera.KeyCameraToggleOn));
    }

    /// <summary>
    /// Both rows reach a stage start with the switch on but no usable camera, and both must end
    /// with camera, icon and switch off.
    /// </summary>
    [Theory]
    [InlineData("first frame not there yet")]
    [InlineData("unplugged during the stage")]
    public void AStageStartWithoutAReadyCameraSlidesTheSwitchOff(string situation)
    {
        using var rig = new CatCameraRig();
        rig.Start();
        if (situation == "first frame not there yet")
        {
            // Held back before the switch is turned on, so the feed opens and plays but its size
            // stays 0 x 0 and the set-up cannot finish.
            rig.cameras.delivering = false;
            rig.TurnSwitchOn();
        }
        else
        {
            rig.MakeReady();
            rig.cat.CameraOn();
            Assert.True(rig.cat.cameraOn);
            rig.cameras.plugged = false;
            rig.StepSeconds(0.5f);
            rig.cat.TakePhoto(Vector2.Zero); // a paw hit after the camera went away
            // A photo asked for without a camera must not leave work pending; the wait has to
            // succeed within 10 seconds.
            Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
            rig.cat.CameraOff();
        }
        // Losing the camera during a stage does not move the switch by itself; only the next stage
        // start does.
        Assert.True(rig.toggle.isOn);

        rig.cat.CameraOn();
        // A camera still waiting for its first frame is waited for, a few seconds at most; a lost one is not.
        rig.StepSeconds(situation == "first frame not there yet" ? CatCamera.SetUpWaitSeconds + 0.5f : 0.5f);
        Assert.False(rig.cat.cameraOn);
        Assert.False(rig.cat.iconCameraOn.activeSelf);
        Assert.False(rig.toggle.isOn);
    }

    /// <summary>
    /// Going home pauses the feed but keeps what set-up produced. The same render target and a
    /// single opened feed after the second start show that nothing was built again.
    /// </summary>
    [Fact]
    public void HomeStopsTheCameraAndTheNextStageStartPlaysItAgainWithoutANewSetUp()
    {
        using var rig = new CatCameraRig();
        rig.Start();
        rig.MakeReady();
        var target = rig.cat.catCameraTargetTexture;
        var feed = Assert.Single(rig.cameras.opened);
        Assert.True(feed.isPlaying);

        rig.cat.CameraOff();
        Assert.False(feed.isPlaying);
        Assert.False(rig.cat.iconCameraOn.activeSelf);
        rig.cat.CameraOn();
        Assert.True(feed.isPlaying);
        Assert.True(rig.cat.cameraOn);
        Assert.True(rig.cat.iconCameraOn.activeSelf);
        Assert.True(rig.cat.watermarks.gameObject.activeSelf);
        Assert.Same(target, rig.cat.catCameraTargetTexture);
        Assert.Single(rig.cameras.opened);
    }

    /// <summary>
    /// A stage start during set-up is remembered and carried out once the camera is ready, unless
    /// the owner goes home first. Both delays must stay below SetUpWaitSeconds, or the wait would
    /// run out and the switch slide off.
    /// </summary>
    [Theory]
    // seconds until the first frame, whether the owner goes home meanwhile: camera on at the end, switch on at the end
    [InlineData(1.0f, false, true, true)]
    [InlineData(2.5f, false, true, true)]
    [InlineData(1.0f, true, false, true)]
    public void AStageStartedWhileTheCameraIsBeingSetUpWaitsForIt(float firstFrameAfter, bool goHome, bool on, bool switchOn)
    {
        using var rig = new CatCameraRig();
        // Stops frames before Start, so the set-up is still waiting when the stage begins.
        rig.cameras.delivering = false;
        rig.Start();
        rig.TurnSwitchOn();
        Assert.True(rig.cat.settingUp);

        rig.cat.CameraOn();
        Assert.False(rig.cat.cameraOn);
        rig.StepSeconds(firstFrameAfter);
        Assert.True(rig.toggle.isOn, "the switch stays on while the camera gets ready");
        Assert.False(rig.cat.cameraOn);
        // Going home cancels the waiting stage start but not the set-up: the camera still becomes
        // ready and the switch stays on, while camera, icon and watermarks stay off.
        if (goHome) rig.cat.CameraOff();
        rig.cameras.delivering = true;
        // Three frames are enough for the first picture to arrive, the set-up to finish and a
        // waiting stage start to take effect.
        rig.Step(3);

        Assert.True(rig.cat.camIsReady);
        Assert.Equal(on, rig.cat.cameraOn);
        Assert.Equal(on, rig.cat.iconCameraOn.activeSelf);
        Assert.Equal(on, rig.cat.watermarks.gameObject.activeSelf);
        Assert.Equal(switchOn, rig.toggle.isOn);
        // After going home the feed must be stopped even though the set-up finished later, so the
        // camera does not run unseen.
        Assert.Equal(!goHome, Assert.Single(rig.cameras.opened).isPlaying);
    }
}
