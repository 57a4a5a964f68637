/*
 * Connects the consent service to the two panels a player sees, with control running both ways.
 * Awake must attach this object to the service first; then each Update pumps the service, which
 * calls ShowConsent when a request needs an answer. A button passes that answer to the service,
 * which stores it, calls HideConsent and delivers the result. The open request and the grants live
 * in the service, so the panels only display them.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Texts;

namespace Mewlark.Game.Platform;

/// <summary>
/// The in-game stand-ins for the system's permission dialog and the app's permissions page, driven by the
/// <see cref="ConsentPermissionService"/> of the world; it also moves that service's requests on once a frame.
/// Its buttons call <see cref="Allow"/>, <see cref="DontAllow"/>, <see cref="DontAskAgain"/>,
/// <see cref="ToggleCamera"/> and <see cref="CloseSettingsPage"/>.
/// </summary>
public sealed class SystemDialogs : Behaviour, IConsentDialogs
{
    public GameObject consentPanel;
    public Text consentMessage;
    public GameObject settingsPage;
    public Text cameraState;
    public Text cameraToggleLabel;
    public Text storageState;
    private ConsentPermissionService service;

    protected override void Awake()
    {
        // Null when the world uses another kind of permission service; Update and the button
        // methods then do nothing.
        service = Devices.permissions as ConsentPermissionService;
        if (service != null) service.dialogs = this;
        if (EngineObject.Alive(consentPanel)) consentPanel.SetActive(false);
        if (EngineObject.Alive(settingsPage)) settingsPage.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Detaches only itself, so a later instance that has already attached keeps its place.
        if (service != null && service.dialogs == this) service.dialogs = null;
    }

    protected override void Update() => service?.Pump();

    public void ShowConsent(string permission)
    {
        if (consentMessage != null) consentMessage.text = Describe(permission);
        if (EngineObject.Alive(consentPanel)) consentPanel.SetActive(true);
    }

    public void HideConsent() { if (EngineObject.Alive(consentPanel)) consentPanel.SetActive(false); }

    public void ShowSettingsPage()
    {
        ShowStates();
        if (EngineObject.Alive(settingsPage)) settingsPage.SetActive(true);
    }

    public void HideSettingsPage() { if (EngineObject.Alive(settingsPage)) settingsPage.SetActive(false); }

    /// <summary>
    /// With no question open, Answer returns at once, so a repeated click changes nothing.
    /// </summary>
    public void Allow() => service?.Answer(PermissionResult.Granted);
    public void DontAllow() => service?.Answer(PermissionResult.Denied);
    public void DontAskAgain() => service?.Answer(PermissionResult.DeniedAndDontAskAgain);

    public void ToggleCamera()
    {
        if (service == null) return;
        // "Don't ask again" (-1) counts as not authorized, so it flips to granted (1); the next
        // toggle stores refused (0), and a later request asks again.
        service.SetGrant(Permission.Camera, !service.HasUserAuthorizedPermission(Permission.Camera));
        ShowStates();
    }

    public void CloseSettingsPage() => service?.CloseSettingsPage();

    private void ShowStates()
    {
        if (service == null) return;
        bool camera = service.HasUserAuthorizedPermission(Permission.Camera);
        // Outside Ask mode the stored grants are not consulted, so toggling leaves the shown state
        // unchanged.
        string fixedNote = service.mode == PermissionMode.Ask ? "" : PermissionTexts.FixedForRun;
        if (cameraState != null)
            cameraState.text = (camera ? PermissionTexts.Allowed : service.GrantOf(Permission.Camera) == ConsentPermissionService.RefusedForGood ? PermissionTexts.NotAllowedForGood : PermissionTexts.NotAllowed) + fixedNote;
        if (cameraToggleLabel != null) cameraToggleLabel.text = camera ? PermissionTexts.Withdraw : PermissionTexts.Allow;
        // Constant because storage writing counts as authorized in every mode.
        if (storageState != null) storageState.text = PermissionTexts.StorageAllowed;
    }

    private static string Describe(string permission) => permission switch
    {
        Permission.Camera => PermissionTexts.AskCamera,
        Permission.ExternalStorageWrite => PermissionTexts.AskStorage,
        _ => PermissionTexts.AskOther(permission),
    };
}
