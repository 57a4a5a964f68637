using System.Collections;
using System.Diagnostics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.CatCam;

/// <summary>
/// The cat camera. It decides whether the device can run the camera, asks for the camera and storage
/// permissions and shows where they stand on the camera panel, finds the front camera and sets up the photo
/// canvas and its off-screen render target; the switch arms it, a stage start turns it on, the return home
/// turns it off; while it is on, every paw hit on a prey saves a stamped, watermarked photo of the cat.
/// </summary>
public sealed class CatCamera : Behaviour
{
    public static CatCamera instance;

    public const long MinimumMemory = 1073741824;
    public const float MaximumMemoryInUse = 0.6f;
    public const int LowestAndroidLevel = 24;
    public const int StorageGrantedFromLevel = 33;
    public const float GrantedIconAlpha = 0.3411f;
    public const int MinimumCameraWidth = 100;
    public const int TargetDepthBits = 32;
    public const float MonitorSizeFactor = 0.3f;
    public const float StampPositionFactor = 0.8f;
    public const float WideScreenRatio = 0.62f;
    public const float WideScreenStampScale = 0.8f;

    public const string KeyCameraNeverAsk = "permissionCameraNeverAsk";
    public const string KeyGalleryNeverAsk = "permissionGalleryNeverAsk";
    public const string KeyOnceRequested = "OnceRequested";
    public const string KeyCameraToggleOn = "CameraToggleON";
    /// <summary>Leading part of the gallery-refresh plugin's package (the package itself ends in ".galleryrefresh").</summary>
    public const string KeyGalleryRefreshPackage = "GalleryRefreshPackage";
    public const string SetupRoutine = "SetupDeviceCamera";

    public RectTransform catCamMonitor;
    public RawImage catCamMonitorImage;
    public Camera catCameraCam;
    public RenderTexture catCameraTargetTexture;
    private bool _systemAvailable;
    private bool _permissionGalleryNeverAsk;
    private bool _permissionGalleryGranted;
    private bool _permissionCameraNeverAsk;
    private bool _permissionCameraGranted;
    public bool cameraWaitiongCallback;
    public bool galleryWaitingCallback;
    public bool cameraDetected;
    public bool camIsReady;
    public int camIndex = -1;
    public WebCamTexture frontCameraTexture;
    public WebCamDevice frontCameraDevice;
    public Vector3 rotationVector = Vector3.Zero;
    public Rect defaultRect = new(0, 0, 1, 1);
    public Rect fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = new(1, 1, 1);
    public Vector3 fixedScale = new(-1, 1, 1);
    public AudioSource audio;
    public RawImage cameraImage;
    public RectTransform cameraImageParent;
    public RectTransform cameraImageRectTransform;
    public CanvasScaler canvasCatCamera;
    public Texture[] stamps = Array.Empty<Texture>();
    public int stampType;
    public RawImage stamp;
    public RectTransform stampRectTransform;
    public float scaleOffset = 1f;
    public float stampPositionOffsetX = 1f;
    public float stampPositionOffsetY = 1f;
    public GameObject watermarkTopRight;
    public GameObject watermarkBottomLeft;
    public RectTransform watermarks;
    private bool _cameraOn;
    public GameObject UICamNotAvailable;
    public GameObject UICamAvailable;
    public ButtonToggle cameraSwitchButtonToggle;
    public GameObject checkmark;
    public GameObject iconCameraOn;
    public GameObject catCameraShutter;
    public CanvasGroup groupCameraUnlocked;
    public RectTransform groupCameraLocked;
    public Image iconPermissionCamera;
    public GameObject approvedMarkCamera;
    public Image iconPermissionGallery;
    public GameObject approvedMarkGallery;

    /// <summary>The storage answer as it stood when the last permission check ran; the camera's answers go on from it.</summary>
    private bool galleryAuthorizedAtCheck;
    private PhotoWriter writer;
    private IApplicationService focusSource;
    private readonly List<double> mainLoopCosts = new();
    private readonly List<double> workerCosts = new();

    /// <summary>What one capture cost the main loop, carried to the log line written once the photo is on disk.</summary>
    private sealed record Capture(string name, double frameMs, double renderMs, double readMs, double totalMs);

    public bool systemAvailable
    {
        get => _systemAvailable;
        set
        {
            _systemAvailable = value;
            UICamAvailable?.SetActive(value);
            UICamNotAvailable?.SetActive(!value);
        }
    }

    private bool permissionGalleryNeverAsk
    {
        get => _permissionGalleryNeverAsk;
        set { _permissionGalleryNeverAsk = value; Prefs.SetInt(KeyGalleryNeverAsk, value ? 1 : 0); }
    }

    public bool permissionGalleryGranted
    {
        get => _permissionGalleryGranted;
        set
        {
            // From Android 13 no storage grant is needed to write photos, whatever the answer.
            int level = new AndroidJavaClass("android.os.Build$VERSION").GetStatic<int>("SDK_INT");
            Log.Info($"_______________ Permission Gallery received value {value}  at Android {level}");
            _permissionGalleryGranted = level >= StorageGrantedFromLevel || value;
            if (iconPermissionGallery != null) iconPermissionGallery.color = IconColour(_permissionGalleryGranted);
            approvedMarkGallery?.SetActive(_permissionGalleryGranted);
            Log.Info($"_______________ Permission Gallery {_permissionGalleryGranted}");
        }
    }

    private bool permissionCameraNeverAsk
    {
        get => _permissionCameraNeverAsk;
        set { _permissionCameraNeverAsk = value; Prefs.SetInt(KeyCameraNeverAsk, value ? 1 : 0); }
    }

    public bool permissionCameraGranted
    {
        get => _permissionCameraGranted;
        set
        {
            _permissionCameraGranted = value;
            if (iconPermissionCamera != null) iconPermissionCamera.color = IconColour(value);
            approvedMarkCamera?.SetActive(value);
        }
    }

    public bool cameraOn
    {
        get => _cameraOn;
        set
        {
            _cameraOn = value;
            iconCameraOn?.SetActive(value);
        }
    }

    private static Color IconColour(bool granted) => new(1f, 1f, 1f, granted ? GrantedIconAlpha : 1f);

    // ---- creation and start-up ----

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
        cameraImageRectTransform = cameraImage?.rectTransform;
        stampRectTransform = stamp?.rectTransform;
        audio = GetComponent<AudioSource>();
        cameraImage?.gameObject.SetActive(true);
        focusSource = world.services.application;
        focusSource.focusChanged += OnApplicationFocus;
    }

    protected override void Start()
    {
        if (!CheckSystemAvailability()) return;
        permissionGalleryNeverAsk = Prefs.GetInt(KeyGalleryNeverAsk, 0) == 1;
        permissionCameraNeverAsk = Prefs.GetInt(KeyCameraNeverAsk, 0) == 1;
        if (Permission.HasUserAuthorizedPermission(Permission.Camera))
        {
            permissionCameraGranted = true;
            DetectDeviceCamera();
        }
        if (Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite)) permissionGalleryGranted = true;
        SetUI();
    }

    protected override void Update()
    {
        frontCameraTexture?.Poll();
        writer?.DeliverFinished(PhotoFinished);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return; // a second instance owns nothing
        if (focusSource != null) focusSource.focusChanged -= OnApplicationFocus;
        if (writer != null)
        {
            // Photos still being written are not given up at quit.
            if (!FinishPendingPhotos(TimeSpan.FromSeconds(10))) Log.Warn("Cat camera: photos still being written at quit were lost");
            writer.Dispose();
            writer = null;
            LogCostSummary();
        }
        frontCameraTexture?.Dispose();
        frontCameraTexture = null;
        catCameraTargetTexture?.Release();
        instance = null;
    }

    private bool CheckSystemAvailability()
    {
        float memory = Devices.memory.systemMemoryMB * 1000000f;
        if (memory < MinimumMemory) systemAvailable = false;
        else if (Devices.memory.allocatedBytes / memory > MaximumMemoryInUse) systemAvailable = false;
        else
        {
            systemAvailable = true;
            if (GetSDKInt() < LowestAndroidLevel) systemAvailable = false;
            // A machine with no camera at all cannot run the cat camera either.
            else if (WebCamTexture.devices.Length == 0) systemAvailable = false;
        }
        return systemAvailable;
    }

    private int GetSDKInt()
    {
        var version = new AndroidJavaClass("android.os.Build$VERSION");
        try { return version.GetStatic<int>("SDK_INT"); }
        finally { version.Dispose(); }
    }

    // ---- permissions ----

    private bool CheckPermission()
    {
        bool camera = Permission.HasUserAuthorizedPermission(Permission.Camera);
        bool gallery = Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite);
        galleryAuthorizedAtCheck = gallery;
        if (camera && gallery) return true;
        if (!camera)
        {
            if (permissionCameraNeverAsk) SetToggleSwitch(false);
            else
            {
                var callbacks = new PermissionCallbacks();
                callbacks.PermissionGranted += CameraPermissionGranted;
                callbacks.PermissionDenied += CameraPermissionDenied;
                callbacks.PermissionDeniedAndDontAskAgain += CameraPermissionDeniedAndDontAskAgain;
                Permission.RequestUserPermission(Permission.Camera, callbacks);
                cameraWaitiongCallback = true;
            }
        }
        if (!gallery) CheckAndroidGalleryPermission();
        return false;
    }

    private void CameraPermissionGranted(string permission)
    {
        permissionCameraGranted = true;
        permissionCameraNeverAsk = false;
        if (galleryAuthorizedAtCheck) StoreSwitchState();
        else CheckAndroidGalleryPermission();
    }

    private void CameraPermissionDenied(string permission)
    {
        permissionCameraGranted = false;
        permissionCameraNeverAsk = false;
        if (!galleryAuthorizedAtCheck) CheckAndroidGalleryPermission();
    }

    private void CameraPermissionDeniedAndDontAskAgain(string permission)
    {
        permissionCameraGranted = false;
        permissionCameraNeverAsk = true;
        if (!galleryAuthorizedAtCheck) CheckAndroidGalleryPermission();
    }

    private void CheckAndroidGalleryPermission()
    {
        if (Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite)) return;
        if (permissionGalleryNeverAsk)
        {
            SetToggleSwitch(false);
            return;
        }
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += GalleryPermissionGranted;
        callbacks.PermissionDenied += GalleryPermissionDenied;
        callbacks.PermissionDeniedAndDontAskAgain += GalleryPermissionDeniedAndDontAskAgain;
        Permission.RequestUserPermission(Permission.ExternalStorageWrite, callbacks);
        galleryWaitingCallback = true;
    }

    private void GalleryPermissionGranted(string permission)
    {
        permissionGalleryGranted = true;
        permissionGalleryNeverAsk = false;
        if (Permission.HasUserAuthorizedPermission(Permission.Camera)) StoreSwitchState();
    }

    private void GalleryPermissionDenied(string permission)
    {
        permissionGalleryGranted = false;
        permissionGalleryNeverAsk = false;
    }

    private void GalleryPermissionDeniedAndDontAskAgain(string permission)
    {
        permissionGalleryGranted = false;
        permissionGalleryNeverAsk = true;
    }

    private void StoreSwitchState() => Prefs.SetInt(KeyCameraToggleOn, SwitchIsOn ? 1 : 0);

    private bool SwitchIsOn => cameraSwitchButtonToggle != null && cameraSwitchButtonToggle.isOn;

    // ---- the front camera ----

    /// <summary>Chooses the front camera (the last front-facing one listed) and creates its camera texture.</summary>
    public bool DetectDeviceCamera()
    {
        var devices = WebCamTexture.devices;
        if (devices.Length == 0)
        {
            cameraDetected = false;
            return false;
        }
        for (int i = 0; i < devices.Length; i++)
        {
            if (!devices[i].isFrontFacing) continue;
            camIndex = i;
            frontCameraDevice = devices[i];
        }
        if (camIndex < 0)
        {
            cameraDetected = false;
            systemAvailable = false;
            return false;
        }
        cameraDetected = true;
        gameObject.SetActive(true);
        frontCameraTexture = new WebCamTexture(frontCameraDevice.name, Screen.height, Screen.width);
        if (cameraImage != null) cameraImage.texture = frontCameraTexture.texture;
        CameraSwitchOn();
        return true;
    }

    /// <summary>The set-up routine: plays the camera, waits for its first frame, then lays out the photo canvas and its render target.</summary>
    private IEnumerator SetupDeviceCamera()
    {
        if (!systemAvailable || !cameraDetected || camIsReady) yield break;
        var texture = frontCameraTexture;
        texture.Play();
        while (texture.width < MinimumCameraWidth) yield return null;
        // A second run started while this one waited must not lay out (and allocate) everything again.
        if (camIsReady || texture != frontCameraTexture) yield break;

        float w = texture.width, h = texture.height, screenWidth = Screen.width;
        rotationVector.Z = -texture.videoRotationAngle;
        cameraImageRectTransform.localEulerAngles = rotationVector;
        cameraImage.uvRect = texture.videoVerticallyMirrored ? fixedRect : defaultRect;
        var devices = WebCamTexture.devices;
        bool front = camIndex >= 0 && camIndex < devices.Length && devices[camIndex].isFrontFacing;
        cameraImageParent.localScale = front ? fixedScale : defaultScale;

        float k = screenWidth / w;
        cameraImageRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, k * screenWidth);
        cameraImageRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, k * (screenWidth / (w / h)));
        float s = screenWidth / cameraImageRectTransform.rect.width / k;
        cameraImageRectTransform.localScale = new Vector3(s, s, s);

        // The 2D renderer has no depth buffer; the depth asked for is kept only as the figure it was.
        catCameraTargetTexture?.Release();
        catCameraTargetTexture = new RenderTexture((int)h, (int)w) { name = $"cat camera target ({TargetDepthBits}-bit depth)" };
        catCameraCam.targetTexture = catCameraTargetTexture;
        catCamMonitorImage.texture = catCameraTargetTexture;
        catCamMonitor.sizeDelta = new Vector2(h * MonitorSizeFactor, w * MonitorSizeFactor);

        SetWatermarkSize();
        camIsReady = true;
        cameraImage.gameObject.SetActive(false);
        SetUI();
    }

    // ---- the panel ----

    /// <summary>Refreshes the camera panel: unavailable, not yet asked, locked, or unlocked with the switch.</summary>
    public void SetUI()
    {
        if (!systemAvailable) return;
        cameraSwitchButtonToggle?.gameObject.SetActive(true);
        if (permissionCameraGranted && permissionGalleryGranted)
        {
            groupCameraUnlocked?.gameObject.SetActive(true);
            groupCameraLocked?.gameObject.SetActive(false);
            if (Prefs.GetInt(KeyCameraToggleOn, 0) >= 1)
            {
                SetToggleSwitch(true);
                Prefs.SetInt(KeyCameraToggleOn, 0);
            }
            cameraSwitchButtonToggle?.gameObject.SetActive(true);
            checkmark?.SetActive(true);
            if (groupCameraUnlocked != null) groupCameraUnlocked.alpha = 1f;
        }
        else
        {
            SetToggleSwitch(false);
            bool neverAsked = Prefs.GetInt(KeyOnceRequested, -1) < 0;
            groupCameraUnlocked?.gameObject.SetActive(neverAsked);
            groupCameraLocked?.gameObject.SetActive(!neverAsked);
        }
    }

    /// <summary>Whenever the application gains or loses focus: picks up what the owner granted meanwhile.</summary>
    private void OnApplicationFocus(bool hasFocus)
    {
        if (!isActiveAndEnabled) return;
        if (hasFocus)
        {
            if (!permissionCameraGranted && Permission.HasUserAuthorizedPermission(Permission.Camera)) permissionCameraGranted = true;
            if (!permissionGalleryGranted && Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite)) permissionGalleryGranted = true;
            if (permissionCameraGranted && permissionGalleryGranted)
            {
                if (cameraWaitiongCallback || galleryWaitingCallback)
                {
                    Prefs.SetInt(KeyCameraToggleOn, 1);
                    cameraWaitiongCallback = false;
                    galleryWaitingCallback = false;
                }
                else StoreSwitchState();
                groupCameraUnlocked?.gameObject.SetActive(true);
                groupCameraLocked?.gameObject.SetActive(false);
                if (!cameraDetected) DetectDeviceCamera();
            }
            else SetUI();
        }
        SetUI();
    }

    /// <summary>Opens the system's settings page of this app, where the owner can grant what was refused.</summary>
    public void OpenAppSettings()
    {
        Prefs.SetInt(KeyCameraToggleOn, 0);
        try
        {
            using var player = new AndroidJavaClass(EmulatedAndroidBridge.PlayerActivityClass);
            using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            string packageName = activity.Call<string>("getPackageName");
            using var uriClass = new AndroidJavaClass("android.net.Uri");
            using var uri = uriClass.CallStatic<AndroidJavaObject>("fromParts", "package", packageName, null);
            using var intent = new AndroidJavaObject("android.content.Intent", "android.settings.APPLICATION_DETAILS_SETTINGS", uri);
            intent.Call("addCategory", "android.intent.category.DEFAULT");
            intent.Call("setFlags", 268435456);
            activity.Call("startActivity", intent);
        }
        catch
        {
            // Nothing to show: the owner simply stays in the game.
        }
    }

    // ---- the switch and the stage ----

    /// <summary>The switch has settled: goes on towards a ready camera (permissions, detection, set-up).</summary>
    public void CameraSwitchOn()
    {
        if (!SwitchIsOn) return;
        if (Prefs.GetInt(KeyOnceRequested, -1) < 0) Prefs.SetInt(KeyOnceRequested, 1);
        if (!permissionCameraGranted || !permissionGalleryGranted)
        {
            CheckPermission();
            return;
        }
        if (!cameraDetected)
        {
            DetectDeviceCamera();
            return;
        }
        if (!camIsReady) StartCoroutine(SetupRoutine);
    }

    private void SetToggleSwitch(bool val)
    {
        if (cameraSwitchButtonToggle == null || cameraSwitchButtonToggle.isOn == val) return;
        cameraSwitchButtonToggle.isOn = val;
        cameraSwitchButtonToggle.MoveCheckMark();
    }

    /// <summary>A stage starts with the switch on.</summary>
    public void CameraOn()
    {
        if (camIsReady && !frontCameraTexture.isConnected) CameraLost();
        if (!camIsReady)
        {
            SetToggleSwitch(false);
            return;
        }
        watermarks?.gameObject.SetActive(true);
        frontCameraTexture.Play();
        cameraOn = true;
        cameraImage?.gameObject.SetActive(false);
    }

    /// <summary>Back home.</summary>
    public void CameraOff()
    {
        cameraOn = false;
        frontCameraTexture?.Stop();
        cameraImage?.gameObject.SetActive(false);
    }

    /// <summary>
    /// The camera went away since it was set up (unplugged): it is no longer ready, so this stage runs without
    /// it, and turning the switch on again looks for a camera afresh.
    /// </summary>
    private void CameraLost()
    {
        Log.Warn($"Cat camera: '{frontCameraDevice.name}' is gone; the camera stays off");
        frontCameraTexture.Dispose();
        frontCameraTexture = null;
        if (cameraImage != null) cameraImage.texture = null;
        camIsReady = false;
        cameraDetected = false;
        camIndex = -1;
    }

    // ---- photos ----

    /// <summary>Takes one photo now: the camera frame, the prey's stamp where it was touched, the watermarks.</summary>
    public void TakePhoto(Vector2 touchPos)
    {
        var clock = Stopwatch.StartNew();
        audio?.Play();
        cameraImage?.gameObject.SetActive(true);
        catCameraShutter?.SetActive(true);
        Texture photo = null;
        byte[] pixels = null;
        try
        {
            frontCameraTexture?.Refresh();
            double frameMs = clock.Elapsed.TotalMilliseconds;

            var picture = stamps[stampType];
            stamp.texture = picture;
            stampRectTransform.sizeDelta = new Vector2(scaleOffset * picture.width, scaleOffset * picture.height);
            stampRectTransform.anchoredPosition = new Vector2(
                touchPos.X * stampPositionOffsetX * StampPositionFactor, touchPos.Y * stampPositionOffsetY * StampPositionFactor);
            stampRectTransform.localEulerAngles = new Vector3(0, 0, Random.Range(0f, 359f));

            var target = catCamMonitorImage.texture as RenderTexture;
            if (target == null || catCameraCam.targetTexture == null) throw new InvalidOperationException("the camera is not set up");
            double beforeRender = clock.Elapsed.TotalMilliseconds;
            catCameraCam.Render();
            double renderMs = clock.Elapsed.TotalMilliseconds - beforeRender;

            int w = target.width, h = target.height;
            photo = new Texture(w, h) { name = "photo" };
            pixels = PhotoWriter.RentBuffer(w * h * 4);
            photo.ReadPixels(catCameraCam.targetTexture, pixels);
            double readMs = clock.Elapsed.TotalMilliseconds - beforeRender - renderMs;

            string name = PhotoFileName(Devices.clock.Now);
            string path = GetAndroidExternalStoragePath() + name;
            writer ??= new PhotoWriter();
            writer.Save(path, pixels, w, h, new Capture(name, frameMs, renderMs, readMs, clock.Elapsed.TotalMilliseconds));
            pixels = null; // the writer's now
        }
        catch (Exception e)
        {
            Log.Error($"Cat camera: no photo taken: {e.Message}");
        }
        finally
        {
            if (pixels != null) System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
            photo?.Release();
            cameraImage?.gameObject.SetActive(false);
        }
    }

    /// <summary>"/Mewlark" + the local time as yyyyMMddHHmmsstt (AM/PM as the current culture writes it) + ".png".</summary>
    public static string PhotoFileName(DateTime localTime) => "/Mewlark" + localTime.ToString("yyyyMMddHHmmsstt") + ".png";

    /// <summary>Waits for the photos still being written and hands them to the gallery; true when none is left.</summary>
    public bool FinishPendingPhotos(TimeSpan timeout)
    {
        if (writer == null) return true;
        bool done = writer.WaitIdle(timeout);
        writer.DeliverFinished(PhotoFinished);
        return done;
    }

    /// <summary>Back on the main loop once a photo is written (or has failed).</summary>
    private void PhotoFinished(PhotoWriter.Outcome outcome)
    {
        var capture = (Capture)outcome.tag;
        if (outcome.error != null)
        {
            Log.Error($"Cat camera: photo {outcome.path} could not be saved: {outcome.error.Message}");
            return;
        }
        mainLoopCosts.Add(capture.totalMs);
        workerCosts.Add(outcome.encodeMs + outcome.writeMs);
        Log.Info($"Cat camera: photo {outcome.path} ({outcome.width}x{outcome.height}): main loop {capture.totalMs:0.0} ms " +
                 $"(camera frame {capture.frameMs:0.0}, render {capture.renderMs:0.0}, read-back {capture.readMs:0.0}); " +
                 $"PNG {outcome.encodeMs:0} ms and write {outcome.writeMs:0} ms on the photo thread");
        try
        {
            string package = Prefs.GetString(KeyGalleryRefreshPackage, EmulatedAndroidBridge.PackageName);
            using var plugin = new AndroidJavaClass(package + ".galleryrefresh.galleryrefresh");
            plugin.CallStatic("galleryRefresh", GetAndroidExternalStoragePath() + capture.name);
        }
        catch (Exception e)
        {
            Log.Error($"Cat camera: the gallery was not told of {outcome.path}: {e.Message}");
        }
    }

    private void LogCostSummary()
    {
        if (mainLoopCosts.Count == 0) return;
        Log.Info($"Cat camera: {mainLoopCosts.Count} photo(s); main-loop cost median {Median(mainLoopCosts):0.0} ms (max {mainLoopCosts.Max():0.0}); " +
                 $"PNG and write median {Median(workerCosts):0} ms on the photo thread");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private string GetAndroidExternalStoragePath()
    {
        if (Engine.Platform.Application.platform != "Android") return Engine.Platform.Application.persistentDataPath;
        var environment = new AndroidJavaClass("android.os.Environment");
        string folderType = environment.GetStatic<string>("DIRECTORY_DCIM");
        var folder = environment.CallStatic<AndroidJavaObject>("getExternalStoragePublicDirectory", folderType);
        return folder.Call<string>("getAbsolutePath");
    }

    /// <summary>Stamp factors and the watermark layout; once at the end of each camera set-up.</summary>
    private void SetWatermarkSize()
    {
        float w = Screen.width, h = Screen.height, r = w / h;
        Log.Info($"////////////////////// screen size {w} * {h}   {r}");
        scaleOffset = r < WideScreenRatio ? 1f : WideScreenStampScale;
        stampPositionOffsetX = 1f;
        stampPositionOffsetY = 1f;
        if (canvasCatCamera != null) canvasCatCamera.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        if (watermarks == null) return;
        watermarks.anchorMin = Vector2.Zero;
        watermarks.anchorMax = Vector2.One;
        watermarks.anchoredPosition = Vector2.Zero;
        watermarks.sizeDelta = Vector2.Zero;
        watermarks.gameObject.SetActive(false);
        Log.Info($"////////////////////// camera {frontCameraTexture?.width} * {frontCameraTexture?.height}, watermarks {watermarks.rect.size}, camera image {cameraImageRectTransform?.rect.size}");
    }
}
