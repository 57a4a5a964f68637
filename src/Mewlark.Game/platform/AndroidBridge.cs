/*
 * Lets game code reach Java members by name through handles. A handle swaps handles among its
 * arguments for the bridge's own references, calls the bridge it was made with, and casts or wraps
 * the result. Public constructors take the bridge from Devices.android, so that must be set first;
 * handles made from results keep their parent's bridge. In the emulated bridge, opening the
 * settings page takes three steps in order: make a Uri, construct an Intent with it, and pass that
 * Intent to startActivity.
 */
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>A Java-side failure seen through the bridge (unknown class, method or field).</summary>
public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>The engine's bridge to Android: Java classes by name, static fields, static and instance calls, new objects.</summary>
public interface IAndroidBridge
{
    object GetStatic(string className, string field);
    object CallStatic(string className, string method, object[] args);
    object Call(object instance, string method, object[] args);
    object Construct(string className, object[] args);
    void Release(object instance);
}

/// <summary>A handle on a Java object; dispose it to release the reference.</summary>
public class AndroidJavaObject : IDisposable
{
    protected readonly IAndroidBridge bridge;
    public readonly string className;
    /// <summary>The bridge's own reference to the object.</summary>
    public object instance { get; private set; }

    /// <summary>
    /// The Java object is constructed before the handle's fields are set, so a failing constructor
    /// throws here and leaves no handle to dispose.
    /// </summary>
    public AndroidJavaObject(string className, params object[] args) : this(Devices.android, className, Devices.android.Construct(className, Unwrap(args))) { }

    protected AndroidJavaObject(IAndroidBridge bridge, string className, object instance)
    {
        this.bridge = bridge;
        this.className = className;
        this.instance = instance;
    }

    public void Call(string method, params object[] args) => bridge.Call(instance, method, Unwrap(args));
    public T Call<T>(string method, params object[] args) => Wrap<T>(bridge.Call(instance, method, Unwrap(args)));

    protected T Wrap<T>(object result)
    {
        // An object result gets its own handle on the same bridge, and the caller has to dispose
        // it. A null result stays null instead of becoming a handle around nothing.
        if (typeof(T) == typeof(AndroidJavaObject)) return result == null ? default : (T)(object)new AndroidJavaObject(bridge, "", result);
        if (result is null) return default;
        // This cast unboxes without converting: a boxed int read as long throws
        // InvalidCastException.
        return (T)result;
    }

    protected static object[] Unwrap(object[] args)
    {
        // C# passes a lone null literal as the params array itself, so Call("m", null) arrives
        // here as null and means one null argument, while Call("m") arrives as an empty array.
        if (args == null) return new object[] { null };
        var plain = new object[args.Length];
        for (int i = 0; i < args.Length; i++) plain[i] = args[i] is AndroidJavaObject o ? o.instance : args[i];
        return plain;
    }

    public virtual void Dispose()
    {
        // Clearing the reference makes a second Dispose harmless, and a class handle, whose
        // instance is null from the start, never reaches Release.
        if (instance != null) bridge.Release(instance);
        instance = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A handle on a Java class: its static fields and static methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>
    /// With no instance behind it, a class handle is useful for static members only; the emulated
    /// bridge answers an inherited Call on it with AndroidJavaException.
    /// </summary>
    public AndroidJavaClass(string className) : base(Devices.android, className, null) { }

    public T GetStatic<T>(string field) => Wrap<T>(bridge.GetStatic(className, field));
    public void CallStatic(string method, params object[] args) => bridge.CallStatic(className, method, Unwrap(args));
    public T CallStatic<T>(string method, params object[] args) => Wrap<T>(bridge.CallStatic(className, method, Unwrap(args)));
}

/// <summary>
/// The bridge on a machine that is not Android: it answers the few calls the game makes. The Android level is
/// the setting "AndroidLevel" (default 34); the app's settings page is the in-game permissions page; the
/// gallery-refresh plugin is <see cref="GalleryRefresh"/>; any other call fails as an unknown Java member would.
/// </summary>
public sealed class EmulatedAndroidBridge : IAndroidBridge
{
    public const string KeyAndroidLevel = "AndroidLevel";
    public const int DefaultAndroidLevel = 34;
    public const string PackageName = "app.mewlark";
    public const string PlayerActivityClass = "app.mewlark.engine.PlayerActivity";
    /// <summary>The plugin: a class "galleryrefresh" in the app's own package ending in ".galleryrefresh".</summary>
    public const string GalleryRefreshSuffix = ".galleryrefresh.galleryrefresh";
    public const string ActionApplicationDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";

    private sealed record Activity;
    private sealed record Uri(string scheme, string part, string fragment);
    private sealed class Intent { public string action; public Uri data; public readonly List<string> categories = new(); public int flags; }
    private sealed record JavaFile(string path);

    private static readonly Activity current = new();

    public object GetStatic(string className, string field) => (className, field) switch
    {
        ("android.os.Build$VERSION", "SDK_INT") => Prefs.GetInt(KeyAndroidLevel, DefaultAndroidLevel),
        (PlayerActivityClass, "currentActivity") => current,
        ("android.os.Environment", "DIRECTORY_DCIM") => "DCIM",
        _ => throw new AndroidJavaException($"No static field {className}.{field}"),
    };

    public object CallStatic(string className, string method, object[] args)
    {
        switch (className, method)
        {
            case ("android.net.Uri", "fromParts") when args.Length == 3:
                return new Uri(args[0] as string, args[1] as string, args[2] as string);
            case ("android.os.Environment", "getExternalStoragePublicDirectory") when args.Length == 1:
                // With "DCIM" as the argument, this gives a DCIM folder inside the game's own data
                // folder.
                return new JavaFile(Path.Combine(Engine.Platform.Application.persistentDataPath, args[0] as string ?? ""));
            // Only the end of the class name is compared, so the package in front may vary:
            // "app.mewlark.galleryrefresh.galleryrefresh" matches.
            case (_, "galleryRefresh") when className.EndsWith(GalleryRefreshSuffix, StringComparison.Ordinal) && args.Length == 1 && args[0] is string path:
                Devices.gallery.Refresh(path);
                return null;
            default:
                throw new AndroidJavaException($"No static method {className}.{method} for {args.Length} argument(s)");
        }
    }

    public object Call(object instance, string method, object[] args)
    {
        switch (instance, method)
        {
            case (Activity, "getPackageName"):
                return PackageName;
            case (Activity, "startActivity") when args.Length == 1 && args[0] is Intent intent:
                StartActivity(intent);
                return null;
            case (Intent intent, "addCategory") when args.Length == 1:
                // The intent is changed in place and returned, so callers may chain on the result
                // or ignore it. Categories and flags are only recorded; StartActivity decides by
                // action and data.
                intent.categories.Add(args[0] as string);
                return intent;
            case (Intent intent, "setFlags") when args.Length == 1 && args[0] is int flags:
                intent.flags = flags;
                return intent;
            case (JavaFile file, "getAbsolutePath"):
                return file.path;
            default:
                throw new AndroidJavaException($"No method {method} on {instance?.GetType().Name ?? "null"}");
        }
    }

    public object Construct(string className, object[] args)
    {
        // The Uri matches only because the handle around it was unwrapped before the call; a
        // handle passed straight to the bridge would fall through to the exception.
        if (className == "android.content.Intent" && args.Length == 2 && args[0] is string action && args[1] is Uri uri)
            return new Intent { action = action, data = uri };
        throw new AndroidJavaException($"No constructor {className} for {args.Length} argument(s)");
    }

    /// <summary>
    /// The references are ordinary managed objects, so the garbage collector reclaims them, and
    /// disposing one handle on the shared activity leaves other handles on it working.
    /// </summary>
    public void Release(object instance) { }

    private static void StartActivity(Intent intent)
    {
        // Both parts must fit: Uri("package", "app.mewlark", null) passes, whereas another package
        // name, another scheme or missing data throws. The fragment is not looked at.
        if (intent.action != ActionApplicationDetailsSettings || intent.data is not { scheme: "package", part: PackageName })
            throw new AndroidJavaException($"No activity for {intent.action}");
        // The page belongs to the consent service, so under any other permission service the
        // caller gets the same exception type as for an unknown activity.
        if (Devices.permissions is not ConsentPermissionService consent)
            throw new AndroidJavaException("No settings page on this platform");
        consent.OpenSettingsPage();
    }
}
