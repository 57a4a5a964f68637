/*
 * Supplies the wording for asking for a permission and for showing its state. Camera and storage
 * have their own questions, while AskOther builds one from a name; FixedForRun starts with a line
 * break because it is appended to a state text.
 */
namespace Mewlark.Game.Texts;

/// <summary>The words of the camera consent panel and the permissions page.</summary>
public static class PermissionTexts
{
    public const string Title = "Mewlark · App permissions";
    public const string Camera = "Camera", Storage = "Storage";
    public const string Allow = "Allow", DontAllow = "Don't allow", DontAskAgain = "Don't ask again", Withdraw = "Withdraw", Done = "Done";

    public const string Allowed = "Allowed", NotAllowed = "Not allowed", NotAllowedForGood = "Not allowed, don't ask again";
    /// <summary>Added to a state the command line fixed.</summary>
    public const string FixedForRun = "\n(fixed for this run)";
    public const string StorageAllowed = "Allowed: photos go to the game's data folder";

    public const string AskCamera = "Allow Mewlark to use the camera?\nIt takes a photo of your cat each time it catches a prey.";
    public const string AskStorage = "Allow Mewlark to save photos?";
    /// <summary>
    /// Inserts the name unchanged, so "X" gives "Allow Mewlark the permission X?".
    /// </summary>
    public static string AskOther(string permission) => $"Allow Mewlark the permission {permission}?";
}
