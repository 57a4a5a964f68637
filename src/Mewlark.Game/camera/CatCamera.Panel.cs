using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>The camera panel on the options page, and the home screen's notice when photos are not being saved.</summary>
public sealed partial class CatCamera
{
    /// <summary>On the camera card: why photos are not being saved, shown in place of <see cref="photoHint"/>.</summary>
    public Text photoProblemText;
    public GameObject photoHint;
    /// <summary>On the home screen: the same news, shown once per run.</summary>
    public GameObject photoProblemNotice;
    public Text photoProblemNoticeText;
    private bool photoProblemAnnounced;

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
            if (EngineObject.Alive(checkmark)) checkmark.SetActive(true);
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

    /// <summary>Shows on the camera card whether photos are being saved, and tells the home screen the first time they are not.</summary>
    private void ShowPhotoProblem()
    {
        bool problem = photoProblem != null;
        string notice = problem ? PhotoProblem.Notice(photoProblem) : "";
        if (photoProblemText != null)
        {
            photoProblemText.text = notice;
            photoProblemText.gameObject.SetActive(problem);
        }
        if (EngineObject.Alive(photoHint)) photoHint.SetActive(!problem);
        if (!problem || photoProblemAnnounced || photoProblemNotice == null) return;
        photoProblemAnnounced = true;
        // When the whole data folder refuses, the owner should know the options are not kept either.
        if (photoProblemNoticeText != null)
            photoProblemNoticeText.text = Prefs.NotSavedReason == photoProblem ? PhotoProblem.FolderNotice(photoProblem) : notice;
        photoProblemNotice.SetActive(true);
    }
}
