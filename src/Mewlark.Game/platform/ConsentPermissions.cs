using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>How the consent service answers: by asking the owner in game, or always yes or always no (testers).</summary>
public enum PermissionMode { Ask, Granted, Denied }

/// <summary>The in-game panels the consent service opens: the consent question and the app's permissions page.</summary>
public interface IConsentDialogs
{
    void ShowConsent(string permission);
    void HideConsent();
    void ShowSettingsPage();
    void HideSettingsPage();
}

/// <summary>
/// Run-time permissions on a machine without a system permission dialog. A request opens an in-game consent
/// panel (Allow / Don't allow / Don't ask again) in the next pass of <see cref="Pump"/>, one request at a time;
/// like a system dialog, opening it reports a focus loss and closing it a focus gain after the answer has been
/// delivered. Answers are remembered in <see cref="grants"/> (a file in the data folder): a grant holds until
/// the owner withdraws it on the permissions page, and "don't ask again" answers later requests at once with
/// no panel. Storage needs no grant, since the photos go to the game's own data folder.
/// </summary>
public sealed class ConsentPermissionService : IPermissionService
{
    public const int Granted = 1, Refused = 0, RefusedForGood = -1;

    public readonly PermissionMode mode;
    public readonly ISettingsStore grants;
    private readonly Action<bool> reportFocus;
    private readonly Queue<(string permission, PermissionCallbacks callbacks)> requests = new();
    private (string permission, PermissionCallbacks callbacks)? open;
    /// <summary>The panels; attached by the scene. Without them an asked request waits for <see cref="Answer"/>.</summary>
    public IConsentDialogs dialogs;

    public ConsentPermissionService(PermissionMode mode, ISettingsStore grants, Action<bool> reportFocus)
    {
        this.mode = mode;
        this.grants = grants;
        this.reportFocus = reportFocus;
    }

    public static bool NeedsNoGrant(string permission) => permission == Permission.ExternalStorageWrite;

    /// <summary>The permission a consent question is open for, or null.</summary>
    public string asking => open?.permission;
    public bool settingsPageOpen { get; private set; }
    public int pendingRequests => requests.Count;

    public bool HasUserAuthorizedPermission(string permission) => NeedsNoGrant(permission) || mode switch
    {
        PermissionMode.Granted => true,
        PermissionMode.Denied => false,
        _ => grants.GetInt(permission, Refused) == Granted,
    };

    /// <summary>The remembered answer: <see cref="Granted"/>, <see cref="Refused"/> or <see cref="RefusedForGood"/>.</summary>
    public int GrantOf(string permission) => HasUserAuthorizedPermission(permission) ? Granted
        : mode == PermissionMode.Ask ? grants.GetInt(permission, Refused) : Refused;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        if (callbacks == null) return;
        requests.Enqueue((permission, callbacks));
    }

    /// <summary>Moves the requests on; once a frame, on the main loop.</summary>
    public void Pump()
    {
        if (open != null)
        {
            // Testers' fixed answers come one pass after the dialog "opened".
            if (mode != PermissionMode.Ask) Answer(mode == PermissionMode.Granted ? PermissionResult.Granted : PermissionResult.Denied);
            return;
        }
        if (settingsPageOpen) return;
        while (requests.Count > 0)
        {
            var request = requests.Dequeue();
            if (HasUserAuthorizedPermission(request.permission)) { request.callbacks.Deliver(PermissionResult.Granted, request.permission); continue; }
            if (mode == PermissionMode.Ask && grants.GetInt(request.permission, Refused) == RefusedForGood)
            {
                request.callbacks.Deliver(PermissionResult.DeniedAndDontAskAgain, request.permission);
                continue;
            }
            open = request;
            reportFocus?.Invoke(false);
            if (mode == PermissionMode.Ask) dialogs?.ShowConsent(request.permission);
            return;
        }
    }

    /// <summary>The owner's answer to the open consent question.</summary>
    public void Answer(PermissionResult result)
    {
        if (open is not { } request) return;
        open = null;
        if (mode == PermissionMode.Ask)
            grants.SetInt(request.permission, result switch
            {
                PermissionResult.Granted => Granted,
                PermissionResult.Denied => Refused,
                _ => RefusedForGood,
            });
        Log.Info($"Permission {request.permission}: {result}");
        dialogs?.HideConsent();
        request.callbacks.Deliver(result, request.permission);
        reportFocus?.Invoke(true);
    }

    /// <summary>The app's permissions page, where the owner grants or withdraws what was answered before.</summary>
    public void OpenSettingsPage()
    {
        if (settingsPageOpen) return;
        settingsPageOpen = true;
        reportFocus?.Invoke(false);
        dialogs?.ShowSettingsPage();
    }

    public void CloseSettingsPage()
    {
        if (!settingsPageOpen) return;
        settingsPageOpen = false;
        dialogs?.HideSettingsPage();
        reportFocus?.Invoke(true);
    }

    /// <summary>A change on the permissions page; it also lifts a "don't ask again".</summary>
    public void SetGrant(string permission, bool granted)
    {
        if (NeedsNoGrant(permission)) return;
        grants.SetInt(permission, granted ? Granted : Refused);
        Log.Info($"Permission {permission} {(granted ? "granted" : "withdrawn")} on the permissions page");
    }
}
