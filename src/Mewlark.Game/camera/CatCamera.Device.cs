using System.Collections;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>The front camera: choosing it, setting it up with the photo canvas and its render target, and losing it.</summary>
public sealed partial class CatCamera
{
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

    /// <summary>
    /// The switch is on and the camera is on its way to ready (detected, granted, waiting for its first frame or
    /// for the switch's mark to settle): a stage that starts now waits for it rather than running without it.
    /// </summary>
    public bool settingUp =>
        systemAvailable && cameraDetected && !camIsReady && SwitchIsOn && permissionCameraGranted && permissionGalleryGranted;

    /// <summary>The set-up routine is playing the camera while it waits for the first frame.</summary>
    private bool setUpPlaying;
    /// <summary>Home was reached meanwhile: the camera stops once set up, rather than starving the set-up of frames.</summary>
    private bool stopWhenSetUp;

    /// <summary>The set-up routine: plays the camera, waits for its first frame, then lays out the photo canvas and its render target.</summary>
    private IEnumerator SetupDeviceCamera()
    {
        if (!systemAvailable || !cameraDetected || camIsReady) yield break;
        var texture = frontCameraTexture;
        texture.Play();
        setUpPlaying = true;
        while (texture.width < MinimumCameraWidth) yield return null;
        setUpPlaying = false;
        // A second run started while this one waited must not lay out (and allocate) everything again.
        if (camIsReady || texture != frontCameraTexture) yield break;

        int w = texture.width, h = texture.height;
        rotationVector.Z = -texture.videoRotationAngle;
        cameraImageRectTransform.localEulerAngles = rotationVector;
        cameraImage.uvRect = texture.videoVerticallyMirrored ? fixedRect : defaultRect;
        var devices = WebCamTexture.devices;
        bool front = camIndex >= 0 && camIndex < devices.Length && devices[camIndex].isFrontFacing;
        cameraImageParent.localScale = front ? fixedScale : defaultScale;

        LayOutPhoto(w, h, texture.videoRotationAngle);
        camIsReady = true;
        cameraImage.gameObject.SetActive(false);
        if (stopWhenSetUp && !cameraOn) texture.Stop();
        stopWhenSetUp = false;
        SetUI();
    }

    /// <summary>
    /// A new screen shape: once the camera is set up, the photo takes the new shape at once (its target, the
    /// watermarks, the picture's cover), so the next catch's photo is the screen's shape with its stamp where
    /// the prey was.
    /// </summary>
    public void OnScreenResized()
    {
        if (!camIsReady || frontCameraTexture == null || catCameraTargetTexture == null) return;
        var (photoWidth, photoHeight) = PhotoLayout.PhotoSize(Screen.width, Screen.height, frontCameraTexture.width, frontCameraTexture.height);
        if (photoWidth == catCameraTargetTexture.width && photoHeight == catCameraTargetTexture.height) return;
        LayOutPhoto(frontCameraTexture.width, frontCameraTexture.height, frontCameraTexture.videoRotationAngle);
    }

    /// <summary>The photo's target at the screen's shape for a camera frame of w x h, the watermarks and the picture over it.</summary>
    private void LayOutPhoto(int w, int h, int rotationAngle)
    {
        // The photo takes the screen's shape; the 2D renderer has no depth buffer, so the depth asked for is
        // kept only as the figure it was.
        var (photoWidth, photoHeight) = PhotoLayout.PhotoSize(Screen.width, Screen.height, w, h);
        // Photos still in flight are read from the old targets before they go.
        CompleteAllPhotos();
        catCameraTargetTexture?.Release();
        spareTarget?.Release();
        spareTarget = null;
        catCameraTargetTexture = new RenderTexture(photoWidth, photoHeight) { name = $"cat camera target ({TargetDepthBits}-bit depth)" };
        catCameraCam.targetTexture = catCameraTargetTexture;
        catCamMonitorImage.texture = catCameraTargetTexture;
        catCamMonitor.sizeDelta = new Vector2(photoWidth * MonitorSizeFactor, photoHeight * MonitorSizeFactor);
        photoPrepared = false;

        SetWatermarkSize();
        CoverCanvasWithPicture(w, h, rotationAngle);
    }

    /// <summary>The camera picture at its own size, turned upright and scaled to cover the photo canvas, centred.</summary>
    private void CoverCanvasWithPicture(int frameWidth, int frameHeight, int rotationAngle)
    {
        cameraImageRectTransform.anchoredPosition = Vector2.Zero;
        cameraImageRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, frameWidth);
        cameraImageRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, frameHeight);
        float s = PhotoLayout.CoverScale(PhotoCanvasSize(), PhotoLayout.Upright(frameWidth, frameHeight, rotationAngle));
        cameraImageRectTransform.localScale = new Vector3(s, s, s);
    }

    /// <summary>The photo canvas in canvas units, as laid over the render target.</summary>
    private Vector2 PhotoCanvasSize()
    {
        // Setting the scaler's mode (SetWatermarkSize) has just laid the canvas over the new target.
        if (canvasCatCamera != null && canvasCatCamera.transform is RectTransform canvas && canvas.rect.width > 0) return canvas.rect.size;
        return new Vector2(catCameraTargetTexture.width, catCameraTargetTexture.height);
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
}
