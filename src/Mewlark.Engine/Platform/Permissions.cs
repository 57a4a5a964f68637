namespace Mewlark.Engine.Platform;

public enum PermissionResult { Granted, Denied, DeniedAndDontAskAgain }

/// <summary>The three answers to one permission request; each is handed the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string> PermissionGranted;
    public event Action<string> PermissionDenied;
    public event Action<string> PermissionDeniedAndDontAskAgain;

    /// <summary>Raises the event of <paramref name="result"/>; the permission service calls it on the main loop.</summary>
    public void Deliver(PermissionResult result, string permission)
    {
        var handler = result switch
        {
            PermissionResult.Granted => PermissionGranted,
            PermissionResult.Denied => PermissionDenied,
            _ => PermissionDeniedAndDontAskAgain,
        };
        handler?.Invoke(permission);
    }
}

/// <summary>The platform's run-time permissions: a query, and a request answered later on the main loop.</summary>
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);
    void RequestUserPermission(string permission, PermissionCallbacks callbacks);
}
