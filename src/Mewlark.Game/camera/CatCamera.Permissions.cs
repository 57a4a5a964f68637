/*
 * Decides whether the device can run the cat camera and gathers the two permissions it needs,
 * camera and storage write. CheckPermission asks for what is missing and returns at once; the
 * answers arrive later through the callbacks, which update the granted and never-ask flags and,
 * once both permissions are held, store the switch state in Prefs. SetUI consumes that stored
 * value, so it must be written before the panel is refreshed. OnApplicationFocus catches grants
 * made outside these callbacks, for instance on the settings page that OpenAppSettings opens.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>Whether the device can run the camera, and the camera and storage permissions: checks, requests, answers, focus.</summary>
public sealed partial class CatCamera
{
    /// <summary>The storage answer as it stood when the last permission check ran; the camera's answers go on from it.</summary>
    private bool galleryAuthorizedAtCheck;

    /// <summary>
    /// The result is also kept in systemAvailable, and SetUI leaves the panel untouched while that
    /// is false. The memory tests come first, so the Android level and the camera list are only
    /// queried on a device that passes them.
    /// </summary>
    private bool CheckSystemAvailability()
    {
        // Megabytes become bytes so the share in use can be computed: 4000 MB gives 4,000,000,000,
        // and 1,000,000,000 bytes allocated is then 0.25, compared with MaximumMemoryInUse.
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

    /// <summary>
    /// True only when both permissions are already held. False can mean that a request is still
    /// open, not that the owner refused.
    /// </summary>
    private bool CheckPermission()
    {
        bool camera = Permission.HasUserAuthorizedPermission(Permission.Camera);
        bool gallery = Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite);
        // CameraPermissionGranted and both camera refusals read this snapshot to decide whether
        // storage still has to be dealt with, so it must be set before the camera request goes
        // out.
        galleryAuthorizedAtCheck = gallery;
        if (camera && gallery) return true;
        if (!camera)
        {
            // After a "don't ask again" answer no new request is made; the switch just goes off.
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
        // A refused camera does not end the storage question: it is still put if storage was
        // missing at the check.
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
        // Asks the system afresh instead of using the snapshot, since storage may have been
        // granted since the check.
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
        // The switch state is stored only if the camera is held too, as SetUI acts on it only with
        // both permissions.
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

    /// <summary>
    /// A stored 1 is used once: SetUI turns the switch on and writes 0 back. A stored 0 leaves the
    /// switch as it stands.
    /// </summary>
    private void StoreSwitchState() => Prefs.SetInt(KeyCameraToggleOn, SwitchIsOn ? 1 : 0);

    /// <summary>Whenever the application gains or loses focus: picks up what the owner granted meanwhile.</summary>
    private void OnApplicationFocus(bool hasFocus)
    {
        if (!isActiveAndEnabled) return;
        if (hasFocus)
        {
            // Focus only ever raises these flags; a permission found missing here does not lower
            // them.
            if (!permissionCameraGranted && Permission.HasUserAuthorizedPermission(Permission.Camera)) permissionCameraGranted = true;
            if (!permissionGalleryGranted && Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite)) permissionGalleryGranted = true;
            if (permissionCameraGranted && permissionGalleryGranted)
            {
                if (cameraWaitiongCallback || galleryWaitingCallback)
                {
                    // Both permissions are now held after a request made here, so 1 is stored
                    // whatever the switch shows, and the SetUI call below turns it on.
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
        // Drops a switch-on still waiting in Prefs before the owner leaves the game.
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
}
