namespace Mewlark.Engine.Platform;

/// <summary>Static view of the current world's settings store.</summary>
public static class Prefs
{
    private static ISettingsStore S => World.Current.services.settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);

    /// <summary>Why the settings are not reaching the disk this run ("the folder is read-only"); null when they are.</summary>
    public static string NotSavedReason => S.NotSavedReason;

    /// <summary>Why the data folder takes no files this run; null when it does (the settings file alone may still be refused).</summary>
    public static string FolderNotWritableReason => S.FolderNotWritableReason;

    /// <summary>The line to show the owner once when the data folder cannot be written; null when it can.</summary>
    public static string NotSavedNotice => NotSavedReason is { } reason ? $"Settings are not being saved: {reason}." : null;
}
