/*
 * Builds a headless scene around one CatCamera and supplies the devices it depends on, so a test
 * can drive cameras, permissions, memory and clock by hand. The CatCameraRig constructor creates
 * the world, a scratch data folder and the scene objects; the test then adjusts the devices, and
 * Start registers them as services, loads the scene and runs one frame. Step, StepSeconds and the
 * switch helpers move the world on from there. TestCameras hands out feeds that read its fields
 * live, so a change made mid-test reaches feeds already open. TestPermissions holds each request
 * until the test answers it.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>A camera the test sets up frame by frame: its size, turn and mirroring, and whether it is still plugged in.</summary>
public sealed class TestCameras : ICameraService
{
    /// <summary>
    /// The order matters to tests of camera detection, which expect an index into this list.
    /// </summary>
    public readonly List<WebCamDevice> list = new();
    /// <summary>
    /// Open feeds read these on each access, so a change applies to them at once, without
    /// reopening.
    /// </summary>
    public int width = 1280, height = 720, rotation;
    public bool mirrored;
    /// <summary>Frames arrive only while this is set.</summary>
    public bool delivering = true;
    /// <summary>
    /// Clearing this empties the device list, makes open feeds report themselves disconnected and
    /// stops their frame count, but leaves their isPlaying as it was.
    /// </summary>
    public bool plugged = true;
    /// <summary>
    /// Feeds are added and never removed, even after Dispose, so a single entry proves that no
    /// second feed was opened.
    /// </summary>
    public readonly List<TestFeed> opened = new();

    public WebCamDevice[] devices => plugged ? list.ToArray() : Array.Empty<WebCamDevice>();

    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight)
    {
        var feed = new TestFeed(this, deviceName, requestedWidth, requestedHeight);
        opened.Add(feed);
        return feed;
    }

    /// <summary>
    /// Holds only its own playing state and frame count; size, turn, mirroring and connection come
    /// from the owner at the moment they are read.
    /// </summary>
    public sealed class TestFeed(TestCameras owner, string name, int requestedWidth, int requestedHeight) : ICameraFeed
    {
        public readonly string name = name;
        public readonly int requestedWidth = requestedWidth, requestedHeight = requestedHeight;
        public bool isPlaying { get; private set; }
        /// <summary>
        /// Starts at 0, meaning no frame yet, and is not reset by Stop, so a feed played again
        /// still has its size and can copy a frame straight away.
        /// </summary>
        public long frameNumber { get; private set; }
        /// <summary>
        /// Both sizes stay 0 until the first frame has been counted, so code that reads them too
        /// early gets 0 x 0 instead of the configured 1280 x 720.
        /// </summary>
        public int frameWidth => frameNumber > 0 ? owner.width : 0;
        public int frameHeight => frameNumber > 0 ? owner.height : 0;
        public int rotationAngle => owner.rotation;
        public bool verticallyMirrored => owner.mirrored;
        public bool isConnected => owner.plugged;
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;
        /// <summary>
        /// A frame arrives only when the feed is playing, the test lets frames through and the
        /// camera is plugged in; otherwise the count stands still, which is how a test holds back
        /// the first frame.
        /// </summary>
        public void Poll() { if (isPlaying && owner.delivering && owner.plugged) frameNumber++; }
        public bool CopyFrame(StreamingTexture texture)
        {
            if (frameNumber == 0) return false;
            // Four zero bytes per pixel, so 1280 x 720 makes 3,686,400 bytes; the array must match
            // the size passed with it.
            texture.PushFrame(new byte[owner.width * owner.height * 4], owner.width, owner.height);
            return true;
        }
        public void Dispose() => isPlaying = false;
    }
}

/// <summary>Answers permission requests the way a test says, and counts them.</summary>
public sealed class TestPermissions : IPermissionService
{
    public readonly HashSet<string> authorized = new();
    /// <summary>
    /// Oldest first. The callbacks are kept here and do not run until Answer is called.
    /// </summary>
    public readonly List<(string permission, PermissionCallbacks callbacks)> requests = new();

    public bool HasUserAuthorizedPermission(string permission) => authorized.Contains(permission);
    public void RequestUserPermission(string permission, PermissionCallbacks callbacks) => requests.Add((permission, callbacks));

    /// <summary>Answers the oldest open request.</summary>
    public void Answer(PermissionResult result)
    {
        // Needs an open request: on an empty list the index throws, which fails the test at the
        // point of the mistaken answer.
        var (permission, callbacks) = requests[0];
        requests.RemoveAt(0);
        // Recorded before the callbacks run, so a callback that checks the permission again
        // already sees the grant. A denial changes nothing here.
        if (result == PermissionResult.Granted) authorized.Add(permission);
        callbacks.Deliver(result, permission);
    }
}

/// <summary>
/// A headless world holding the cat camera and everything it refers to: the photo canvas, the panel with its
/// switch, groups and icons, the camera-on icon and the shutter. The devices are the test's to set before
/// <see cref="Start"/> loads the scene.
/// </summary>
public sealed class CatCameraRig : IDisposable
{
    public readonly TestWorld t;
    public readonly TestCameras cameras = new();
    /// <summary>
    /// 8192 MB in total with nothing allocated; tests of the memory limits overwrite both numbers
    /// before Start.
    /// </summary>
    public readonly FixedMemory memory = new(8192, 0);
    public readonly GalleryRefresh gallery = new();
    public readonly string dataPath;
    public CatCamera cat;
    public ButtonToggle toggle;
    /// <summary>
    /// Replace this before Start, which hands the current value to the world; a later assignment
    /// would not reach the services.
    /// </summary>
    public IPermissionService permissions;
    /// <summary>
    /// Read through Clock on each call, so a test can move the time while the scene runs.
    /// </summary>
    public DateTime now = new(2024, 1, 31, 15, 45, 2);

    private sealed class Clock(CatCameraRig rig) : ILocalClock
    {
        public DateTime Now => rig.now;
    }

    /// <summary>
    /// Leaves the rig in the plain working case: one front camera, and both camera and storage
    /// permission granted. Tests take away what they need missing before calling Start.
    /// </summary>
    public CatCameraRig(int width = 1080, int height = 1920, MemorySettingsStore settings = null, int androidLevel = 34)
    {
        t = new TestWorld(width, height, store: settings);
        // A fresh GUID gives each rig its own folder, so Photos sees only this rig's files and
        // Dispose cannot delete another's.
        dataPath = Path.Combine(Path.GetTempPath(), "mewlark-camera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        t.application.dataPath = dataPath;
        // A level already present in a store passed in by the test wins over the androidLevel
        // argument.
        if (!t.settings.HasKey(EmulatedAndroidBridge.KeyAndroidLevel)) t.settings.SetInt(EmulatedAndroidBridge.KeyAndroidLevel, androidLevel);
        cameras.list.Add(new WebCamDevice("front", true));
        var granted = new TestPermissions();
        granted.authorized.Add(Permission.Camera);
        granted.authorized.Add(Permission.ExternalStorageWrite);
        permissions = granted;
        Build();
    }

    /// <summary>
    /// Null once permissions holds another implementation, such as ConsentPermissionService.
    /// </summary>
    public TestPermissions testPermissions => permissions as TestPermissions;

    /// <summary>
    /// Creates the objects and wires the references CatCamera expects, all before Start loads the
    /// world.
    /// </summary>
    private void Build()
    {
        var camObject = new GameObject("CatCameraCam");
        camObject.transform.position = new Vector3(-20000, 0, 0);
        var photoCam = camObject.AddComponent<Camera>();
        photoCam.enabled = false;

        var go = new GameObject("CatCamera");
        go.AddComponent<AudioSource>();
        cat = go.AddComponent<CatCamera>();
        cat.catCameraCam = photoCam;

        var canvasObject = new GameObject("PhotoCanvas", null, ui: true);
        canvasObject.AddComponent<Canvas>().worldCamera = photoCam;
        cat.canvasCatCamera = canvasObject.AddComponent<CanvasScaler>();
        // Set-up is expected to change this to ScaleWithScreenSize, so starting from another mode
        // lets a test see the change.
        cat.canvasCatCamera.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var parent = Ui("CameraImageParent", canvasObject);
        cat.cameraImageParent = parent;
        cat.cameraImage = Ui("CameraImage", parent.gameObject).gameObject.AddComponent<RawImage>();
        cat.stamp = Ui("Stamp", canvasObject).gameObject.AddComponent<RawImage>();
        cat.stamps = new Texture[12];
        for (int i = 0; i < 12; i++) cat.stamps[i] = new Texture(200, 200, new byte[200 * 200 * 4]);
        cat.watermarks = Ui("Watermarks", canvasObject);

        var panel = new GameObject("Panel", null, ui: true);
        panel.AddComponent<Canvas>();
        cat.UICamNotAvailable = Ui("NotAvailable", panel).gameObject;
        var available = Ui("Available", panel);
        cat.UICamAvailable = available.gameObject;
        var unlocked = Ui("Unlocked", available.gameObject);
        cat.groupCameraUnlocked = unlocked.gameObject.AddComponent<CanvasGroup>();
        cat.groupCameraLocked = Ui("Locked", available.gameObject);
        var switchRoot = Ui("Switch", unlocked.gameObject);
        var mark = Ui("Mark", switchRoot.gameObject);
        toggle = switchRoot.gameObject.AddComponent<ButtonToggle>();
        toggle.checkMark = mark;
        toggle.background = switchRoot.gameObject.AddComponent<Image>();
        // CatCamera hears of the switch when its mark has moved, not when isOn is set, so a test
        // has to let time pass after flipping it.
        toggle.onMarkMoved.AddListener(cat.CameraSwitchOn);
        cat.cameraSwitchButtonToggle = toggle;
        cat.checkmark = Ui("Checkmark", unlocked.gameObject).gameObject;
        cat.checkmark.SetActive(false);
        cat.iconPermissionCamera = Ui("IconCamera", cat.groupCameraLocked.gameObject).gameObject.AddComponent<Image>();
        cat.approvedMarkCamera = Ui("TickCamera", cat.iconPermissionCamera.gameObject).gameObject;
        cat.iconPermissionGallery = Ui("IconGallery", cat.groupCameraLocked.gameObject).gameObject.AddComponent<Image>();
        cat.approvedMarkGallery = Ui("TickGallery", cat.iconPermissionGallery.gameObject).gameObject;
        cat.catCamMonitor = Ui("Monitor", panel);
        cat.catCamMonitorImage = cat.catCamMonitor.gameObject.AddComponent<RawImage>();

        var icon = Ui("IconCameraOn", panel);
        var iconGroup = icon.gameObject.AddComponent<CanvasGroup>();
        cat.iconCameraOn = icon.gameObject;
        icon.gameObject.SetActive(false);
        var shutterRoot = Ui("Shutter", panel);
        var shutter = shutterRoot.gameObject.AddComponent<CatCameraShutter>();
        shutter.top = Ui("Top", shutterRoot.gameObject);
        shutter.bottom = Ui("Bottom", shutterRoot.gameObject);
        // The group sits on the camera-on icon, which is a sibling of the shutter and not its
        // child.
        shutter.iconCameraOn = iconGroup;
        cat.catCameraShutter = shutterRoot.gameObject;
        shutterRoot.gameObject.SetActive(false);
    }

    /// <summary>
    /// The cast relies on ui: true giving the object a RectTransform.
    /// </summary>
    private static RectTransform Ui(string name, GameObject parent) => (RectTransform)new GameObject(name, parent, ui: true).transform;

    /// <summary>Hands the devices to the world, loads it (cat camera first) and runs the first frame.</summary>
    public CatCameraRig Start()
    {
        var services = t.world.services;
        services.Set<ICameraService>(cameras);
        // The type is inferred from the field, so whichever implementation is held gets registered
        // as IPermissionService.
        services.Set(permissions);
        services.Set<ISystemMemory>(memory);
        services.Set(gallery);
        services.Set<ILocalClock>(new Clock(this));
        // The consent service moves on once a frame, as the scene's dialogs make it.
        if (permissions is ConsentPermissionService) new GameObject("SystemDialogs").AddComponent<SystemDialogs>();
        t.world.Load(typeof(CatCamera));
        t.Step();
        return this;
    }

    public void Step(int frames = 1) => t.Step(frames);
    public void StepSeconds(float seconds) => t.StepSeconds(seconds);

    /// <summary>The owner flips the switch on, and its mark slides there.</summary>
    public void TurnSwitchOn()
    {
        // Setting isOn and calling ValueChange together play the part of a tap; half a second then
        // lets the mark arrive. The switch may be off again on return, for instance when a consent
        // panel has taken the focus.
        toggle.isOn = true;
        toggle.ValueChange();
        StepSeconds(0.5f);
    }

    /// <summary>Turns the switch on and waits until the camera is ready.</summary>
    public void MakeReady()
    {
        // Flips the switch only if it is off, then allows up to 30 frames for the set-up before
        // failing with a message.
        if (!toggle.isOn) TurnSwitchOn();
        for (int i = 0; i < 30 && !cat.camIsReady; i++) Step();
        Assert.True(cat.camIsReady, "the camera did not get ready");
    }

    public string[] Photos() => Directory.GetFiles(dataPath, "*.png");

    public void Dispose()
    {
        // The world goes first, before its data folder is deleted. An IOException, such as from a
        // file still open, is swallowed so that cleanup does not fail a test.
        t.Dispose();
        try { Directory.Delete(dataPath, true); } catch (IOException) { }
    }
}
