namespace Mewlark.Game.Platform;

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

/// <summary>Android's permission names and the calls the game makes, on the current world's permission service.</summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static bool HasUserAuthorizedPermission(string permission) => Devices.permissions.HasUserAuthorizedPermission(permission);

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks) =>
        Devices.permissions.RequestUserPermission(permission, callbacks);
}
