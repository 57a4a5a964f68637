using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.CatCam;

/// <summary>
/// The cat camera. It decides whether the device can run the camera, asks for the camera and storage
/// permissions and shows where they stand on the camera panel, finds the front camera and sets up the photo
/// canvas and its off-screen render target; the switch arms it, a stage start turns it on, the return home
/// turns it off; while it is on, every paw hit on a prey saves a stamped, watermarked photo of the cat.
/// This file holds its data and lifecycle; each concern has its own part: permissions, the device and its
/// set-up, the panel, the switch, photos and their costs.
/// </summary>
public sealed partial class CatCamera : Behaviour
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
    /// <summary>The longest a stage start waits for a camera still being set up before it runs without it.</summary>
    public const float SetUpWaitSeconds = 3f;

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

    private IApplicationService focusSource;

    public bool systemAvailable
    {
        get => _systemAvailable;
        set
        {
            _systemAvailable = value;
            if (EngineObject.Alive(UICamAvailable)) UICamAvailable.SetActive(value);
            if (EngineObject.Alive(UICamNotAvailable)) UICamNotAvailable.SetActive(!value);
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
            if (EngineObject.Alive(approvedMarkGallery)) approvedMarkGallery.SetActive(_permissionGalleryGranted);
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
            if (EngineObject.Alive(approvedMarkCamera)) approvedMarkCamera.SetActive(value);
        }
    }

    public bool cameraOn
    {
        get => _cameraOn;
        set
        {
            _cameraOn = value;
            if (EngineObject.Alive(iconCameraOn)) iconCameraOn.SetActive(value);
        }
    }

    private static Color IconColour(bool granted) => new(1f, 1f, 1f, granted ? GrantedIconAlpha : 1f);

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
        InstallReadbackStep();
    }

    protected override void Start()
    {
        ClearPhotoLeftovers();
        // A data folder that takes no files takes no photos either: say so before the first paw. A settings file
        // that alone is refused (a FIFO in its place) leaves the photos alone.
        if (Prefs.FolderNotWritableReason is { } folderProblem) PhotosNotSaved(folderProblem);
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
    }

    protected override void OnDestroy()
    {
        if (instance != this) return; // a second instance owns nothing
        if (focusSource != null) focusSource.focusChanged -= OnApplicationFocus;
        CompleteAllPhotos();
        if (writer != null)
        {
            // Photos still being written are not given up at quit.
            if (!FinishPendingPhotos(TimeSpan.FromSeconds(10))) Log.Warn("Cat camera: photos still being written at quit were lost");
            writer.Dispose();
            writer = null;
            SayFailureCount();
            LogCostSummary();
        }
        frontCameraTexture?.Dispose();
        frontCameraTexture = null;
        catCameraTargetTexture?.Release();
        spareTarget?.Release();
        instance = null;
    }
}
