using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>Android's permission names and the calls the game makes, on the current world's permission service.</summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static bool HasUserAuthorizedPermission(string permission) => Devices.permissions.HasUserAuthorizedPermission(permission);

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks) =>
        Devices.permissions.RequestUserPermission(permission, callbacks);
}
