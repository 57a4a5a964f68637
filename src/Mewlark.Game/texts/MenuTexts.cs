/*
 * Holds the fixed wording of the menu's pages as compile-time constants, with no state or logic,
 * so the code that draws a page picks which string to show. Several constants are alternatives for
 * one control, such as ON and OFF or the three speeds. Compilation copies constants into the
 * assemblies that use them, so a changed text reaches another assembly only once that is rebuilt.
 */
namespace Mewlark.Game.Texts;

/// <summary>The words of the menu: its tabs, the options page and the information page.</summary>
public static class MenuTexts
{
    public const string OptionsTab = "Options", InfoTab = "Info";

    public const string Vibration = "Vibration", VibrationHint = "Buzz on every catch";
    public const string On = "ON", Off = "OFF";
    public const string PreySpeed = "Prey speed", PreySpeedHint = "How fast the prey move";
    public const string SpeedSlow = "SLOW", SpeedNormal = "NORMAL", SpeedFast = "FAST";

    public const string CatCamera = "Cat camera";
    public const string CameraNotAvailable = "Not available on this device";
    public const string CameraHint = "A photo per catch";
    public const string PhotoFolderHint = "Photos go to the game's data folder";
    public const string CameraLocked = "Locked: allow the camera first";

    public const string PlayTime = "Play time", PlayTimeHint = "then play ends by itself", Minutes = "min";
    /// <summary>The reset button's caption, then while it waits for the second tap, then once done.</summary>
    public const string ResetCounts = "Reset counts", ResetAsk = "Tap again to reset", ResetDone = "Counts reset";

    public const string HowToPlay = "How to play";
    public const string StepFloor = "Lay the device flat on the floor, screen up.";
    public const string StepStage = "Pick a stage on the home screen.";
    public const string StepPaw = "Your cat paws at the prey, and each one reacts in its own way.";
    /// <summary>
    /// Names the tab by the word in OptionsTab and shares its wording with AlbumTexts.Empty, so
    /// renaming the tab means editing both.
    /// </summary>
    public const string StepCamera = "Switch on the cat camera in Options: every catch takes a photo of your cat.";
    public const string Leaving = "Leaving a stage";
    /// <summary>
    /// Describes the same gesture as HomeTexts.Hint, so the two texts must change together.
    /// </summary>
    public const string LeavingText = "Slide the key into the lock and hold it until the ring is full. A pawing cat can't manage it, so play goes on until you end it.";
    public const string PrivacyPolicy = "Privacy policy", MoreApps = "More apps";
    public const string Series = "Mewlark 2", SeriesEmblem = "2", SeriesLine = "More toys for your cat  →";
}
