namespace Mewlark.Game.Texts;

/// <summary>The words of the photo album.</summary>
public static class AlbumTexts
{
    public const string Title = "Album";
    public const string Empty = "No photos yet.\nSwitch on the cat camera in Options: every catch takes a photo of your cat.";
    public const string ShowInFolder = "Show in folder";
    public const string Delete = "Delete", Keep = "Keep";
    public const string DeleteQuestion = "Delete this photo?\nIt cannot be brought back.";

    /// <summary>Said when nothing opened the photos' folder (no file manager): where to find them by hand.</summary>
    public static string NoFileManager(string folder) => $"No file manager opened the folder. The photos are in\n{folder}";

    /// <summary>The date beside the album's scroll thumb: when the photos in view were taken.</summary>
    public static string ThumbDate(DateTime taken) => taken.ToString("d MMM yyyy");

    public static string Count(int photos) => photos == 1 ? "1 photo" : $"{photos} photos";

    /// <summary>The caption under a photo shown whole: when it was taken and where it stands in the album.</summary>
    public static string Caption(DateTime taken, int index, int count) => $"{taken:d MMM yyyy, HH:mm:ss}   ·   {index + 1} of {count}";
}
