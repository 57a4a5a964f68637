using System.Collections;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>The camera switch, and the camera turned on at a stage start and off at the return home.</summary>
public sealed partial class CatCamera
{
    public const string WaitForSetUpRoutine = "CameraOnOnceReady";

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

    private bool SwitchIsOn => cameraSwitchButtonToggle != null && cameraSwitchButtonToggle.isOn;

    private void SetToggleSwitch(bool val)
    {
        if (cameraSwitchButtonToggle == null || cameraSwitchButtonToggle.isOn == val) return;
        cameraSwitchButtonToggle.isOn = val;
        cameraSwitchButtonToggle.MoveCheckMark();
    }

    /// <summary>
    /// A stage starts with the switch on. A camera still being set up (a stage tapped just after launch, a slow
    /// webcam) is waited for, a few seconds at most, and comes on when ready; one that cannot get ready turns the
    /// switch off, and this stage runs without it.
    /// </summary>
    public void CameraOn()
    {
        if (camIsReady && !frontCameraTexture.isConnected) CameraLost();
        if (!camIsReady)
        {
            if (settingUp)
            {
                StopCoroutine(WaitForSetUpRoutine);
                StartCoroutine(CameraOnOnceReady(), WaitForSetUpRoutine);
            }
            else SetToggleSwitch(false);
            return;
        }
        TurnOn();
    }

    private IEnumerator CameraOnOnceReady()
    {
        float end = Time.unscaledTime + SetUpWaitSeconds;
        while (settingUp && Time.unscaledTime < end) yield return null;
        if (camIsReady && frontCameraTexture.isConnected) TurnOn();
        else SetToggleSwitch(false);
    }

    private void TurnOn()
    {
        watermarks?.gameObject.SetActive(true);
        frontCameraTexture.Play();
        cameraOn = true;
        cameraImage?.gameObject.SetActive(false);
        PreparePhoto();
    }

    /// <summary>Back home.</summary>
    public void CameraOff()
    {
        StopCoroutine(WaitForSetUpRoutine);
        cameraOn = false;
        if (setUpPlaying) stopWhenSetUp = true;
        else frontCameraTexture?.Stop();
        cameraImage?.gameObject.SetActive(false);
    }
}
