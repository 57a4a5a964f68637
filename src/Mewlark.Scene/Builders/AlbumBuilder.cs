/*
 * Builds the album's objects under the home screen and ties them to one AlbumScreen. Build makes
 * the open button and the album's root, adds the AlbumScreen, then passes it through BuildGrid,
 * BuildThumb and BuildFullView, which store in its fields the objects it works on and point the
 * buttons at its methods. Siblings made later lie over earlier ones, so the order of creation
 * decides what covers what and what gets a touch first. The buttons themselves go back to the
 * caller in an Album.
 */
using Mewlark.Game.Album;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using Mewlark.Scene.Behaviours;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The photo album: its round button beside the home screen's menu button, and the album itself, laid over the
/// home screen as a part of it (so it can only be open there): a title bar, the scrolling grid of thumbnails,
/// and the full view of one photo with "Delete" (and its question) and "Show in folder".
/// </summary>
public static class AlbumBuilder
{
    /// <summary>
    /// Taken off the top of both the grid and its scroll track, so a change moves the two together.
    /// The title bar's lowest text, the count, ends at 160 + 25 = 185, within it.
    /// </summary>
    public const float BarHeight = 200f;
    /// <summary>
    /// The bands kept clear above and below a photo in the full view. The header fills the upper
    /// one; the pills stand at half the lower one, 125 up, and being 104 high span 73 to 177 of its
    /// 250.
    /// </summary>
    public const float FullTop = 200f, FullBottom = 250f;

    public sealed class Album
    {
        public AlbumScreen album;
        public ButtonDefault openButton;
        public ButtonDefault deleteButton, showInFolderButton, confirmDeleteButton, keepButton, backButton, closeButton;
    }

    public static Album Build(ScreenBuilder.Screens s)
    {
        var home = (RectTransform)s.homeScreen.transform;
        var parts = new Album();
        // The button first: the album, a later sibling, covers it while open.
        var button = Ui.At("AlbumButton", home, Ui.TopRight, new Vector2(-250, -90), new Vector2(140, 140));
        var root = Ui.Fill("Album", home);
        // Under the mix selection's veil, as the menu button is: dimmed and out of reach while stages are chosen.
        if (s.mix?.stageMix != null) button.SetSiblingIndex(s.mix.stageMix.transform.GetSiblingIndex());
        // The handler only switches the root on, and it captures root, which therefore has to
        // exist before the button.
        parts.openButton = Ui.RoundButton(button, "ui/icon_album.svg", () => root.gameObject.SetActive(true));
        var album = root.gameObject.AddComponent<AlbumScreen>();
        parts.album = album;
        // While open, the album takes the home screen's back key: it steps back instead of quitting.
        var back = root.gameObject.AddComponent<BackKeyLayer>();
        // Looked up once, here, so the home screen must already have its back button component
        // when Build runs.
        back.covered = s.homeScreen.GetComponent<AndroidBackButton>();
        back.doThis = new ActionList(album.Back);

        // Takes touches, so a press between the album's own controls does not reach the home
        // screen behind it.
        Ui.Backdrop("Backdrop", root, "ui/home_bg.svg", new Color(0.8f, 0.78f, 0.86f, 1f), raycast: true);

        var title = Ui.Rect("Title", root, Ui.TopLeft, Ui.TopLeft, new Vector2(60, -90), new Vector2(500, 100), new Vector2(0f, 0.5f));
        Ui.Text(title, AlbumTexts.Title, 80, P.Cream, TextAnchor.MiddleLeft, bold: true);
        var count = Ui.Rect("Count", root, Ui.TopLeft, Ui.TopLeft, new Vector2(64, -160), new Vector2(500, 50), new Vector2(0f, 0.5f));
        album.countText = Ui.Text(count, "", 34, P.Lavender, TextAnchor.MiddleLeft);
        parts.closeButton = Ui.RoundButton(Ui.At("CloseButton", root, Ui.TopRight, new Vector2(-90, -90), new Vector2(140, 140)), "ui/icon_close.svg", album.Close);

        BuildGrid(root, album);
        var empty = Ui.Rect("Empty", root, Ui.Center, Ui.Center, new Vector2(0, 40), new Vector2(820, 300));
        Ui.Text(empty, AlbumTexts.Empty, 42, P.Cream, TextAnchor.MiddleCenter);
        album.emptyNote = empty.gameObject;
        empty.gameObject.SetActive(false);

        // Built last, so that an open photo covers the grid, the title and the close button.
        BuildFullView(root, album, parts);
        return parts; // switched on: the album wakes with the scene and closes itself
    }

    private static void BuildGrid(RectTransform root, AlbumScreen album)
    {
        // Stretched over the root, then cut by the bar's height and moved down by half of it,
        // which keeps the lower edge at the foot: in a root 1920 high the grid is 1720 high and
        // starts 200 below the top.
        var view = Ui.Rect("Grid", root, Vector2.Zero, Vector2.One, new Vector2(0, -BarHeight / 2), new Vector2(0, -BarHeight));
        // Invisible, but it catches a drag that begins in a gap between cells.
        Ui.Image(view, null, Color.Clear, raycast: true);
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        // Hung by its top edge with no height yet, so added height extends downwards and the first
        // row stays put.
        var content = Ui.Rect("Content", view, Ui.TopLeft, Ui.TopRight, Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        scroll.content = content;
        album.scroll = scroll;
        album.content = content;
        // Handed over as a factory, since the number of cells is not known while building.
        album.makeCell = MakeCell;
        scroll.inertia = true;
        // Parented to the root, not the grid, so the track neither scrolls with the content nor is
        // clipped by the mask.
        BuildThumb(root, album, scroll);
    }

    /// <summary>
    /// The thumb is drawn half as wide as the track, leaving 16 units on either side of it that
    /// still take a touch.
    /// </summary>
    public const float ThumbWidth = 32f, ThumbHeight = 180f, TrackWidth = 64f;

    /// <summary>The track along the grid's right edge (wide enough for a finger), its thumb and the date beside it.</summary>
    private static void BuildThumb(RectTransform root, AlbumScreen album, ScrollRect scroll)
    {
        // In a root 1920 high the track is 1660 high with its middle 850 up, so it runs from 20 to
        // 1680: 20 clear of the foot and 40 below the grid's top.
        var track = Ui.Rect("ScrollTrack", root, Ui.BottomRight, Ui.TopRight, new Vector2(-TrackWidth / 2, -BarHeight / 2 - 10), new Vector2(TrackWidth, -BarHeight - 60));
        Ui.Image(track, null, Color.Clear, raycast: true);
        var thumb = Ui.At("Thumb", track, Ui.Center, Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight));
        Ui.Image(thumb, Art.Sprite("ui/album_cell.svg", 2f), P.Lavender.WithAlpha(0.85f));
        // Its pivot is the right edge, 20 units left of the track, so the label extends inwards
        // over the grid.
        var marker = Ui.Rect("DateMarker", track, Ui.Center, Ui.Center, new Vector2(-TrackWidth / 2 - 20, 0), new Vector2(360, 80), new Vector2(1f, 0.5f));
        Ui.Image(marker, null, P.PlumDeep.WithAlpha(0.9f));
        var date = Ui.Text(Ui.Fill("Text", marker, 8), "", 40, P.Cream, TextAnchor.MiddleCenter, bold: true);
        marker.gameObject.SetActive(false);
        var jump = track.gameObject.AddComponent<AlbumScrollThumb>();
        jump.album = album;
        jump.scroll = scroll;
        jump.track = track;
        jump.thumb = thumb;
        jump.dateMarker = marker.gameObject;
        jump.dateText = date;
    }

    private static AlbumCell MakeCell(RectTransform content)
    {
        var rt = Ui.At("Cell", content, Ui.Top, Vector2.Zero, new Vector2(AlbumScreen.MinCellSize, AlbumScreen.MinCellSize));
        Ui.Image(rt, Art.Sprite("ui/album_cell.svg", 2f), P.Ink, raycast: true);
        var picture = Ui.Fill("Picture", rt, 8).gameObject.AddComponent<RawImage>();
        // Presses go to the cell's own background image, the one graphic here that takes them.
        picture.raycastTarget = false;
        // Off while there is no picture, so an empty cell shows just its dark card.
        picture.enabled = false;
        var cell = rt.gameObject.AddComponent<AlbumCell>();
        cell.picture = picture;
        return cell;
    }

    /// <summary>
    /// Creation order matters here too: the veil lies lowest and the delete question, made last,
    /// covers the photo, the header and both pills.
    /// </summary>
    private static void BuildFullView(RectTransform root, AlbumScreen album, Album parts)
    {
        var full = Ui.Fill("FullView", root);
        var veil = Ui.Fill("Backdrop", full);
        Ui.Image(veil, null, P.PlumDeep.WithAlpha(0.97f), raycast: true);
        // Swipes are caught on the veil, which works over the photo as well only because the
        // picture takes no touches.
        veil.gameObject.AddComponent<AlbumSwipe>().album = album;
        // The header is opaque: the album's own title and close button lie right under the back button and caption.
        var header = Ui.Rect("Header", full, Ui.TopLeft, Ui.TopRight, new Vector2(0, -FullTop / 2), new Vector2(0, FullTop));
        Ui.Image(header, null, P.PlumDeep, raycast: true);

        // The bands are unequal, so the middle moves up by (250 - 200) / 2 = 25. In a view 1920
        // high the photo's area is 1470 high, from 250 to 1720, with 30 clear at each side.
        var area = Ui.Rect("Photo", full, Vector2.Zero, Vector2.One, new Vector2(0, (FullBottom - FullTop) / 2), new Vector2(-60, -(FullTop + FullBottom)));
        var image = Ui.At("Picture", area, Ui.Center, Vector2.Zero, new Vector2(600, 1000)).gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        album.fullArea = area;
        album.fullImage = image;

        parts.backButton = Ui.RoundButton(Ui.At("BackButton", full, Ui.TopLeft, new Vector2(90, -90), new Vector2(140, 140)), "ui/icon_back.svg", album.CloseFull);
        // Set 70 right of the middle to clear the back button: on a width of 1080 it spans 200 to
        // 1020, and the button ends at 160.
        var caption = Ui.Rect("Caption", full, Ui.Top, Ui.Top, new Vector2(70, -90), new Vector2(820, 60));
        album.fullCaption = Ui.Text(caption, "", 34, P.Lavender, TextAnchor.MiddleCenter);

        // This pill only asks; the deletion hangs on the one in the question card. At 460 wide and
        // 250 either side of the middle, the two pills leave 40 between them.
        parts.deleteButton = Pill(full, "Delete", new Vector2(-250, FullBottom / 2), "ui/icon_trash.svg", AlbumTexts.Delete, album.AskDelete);
        parts.showInFolderButton = Pill(full, "ShowInFolder", new Vector2(250, FullBottom / 2), "ui/icon_folder.svg", AlbumTexts.ShowInFolder, album.ShowInFolder);
        // Stands on its lower edge 20 above the band, so it overlaps the foot of the photo while
        // shown.
        var note = Ui.Rect("FolderNote", full, Ui.Bottom, Ui.Bottom, new Vector2(0, FullBottom + 20), new Vector2(960, 110), new Vector2(0.5f, 0f));
        Ui.Image(note, null, P.PlumDeep.WithAlpha(0.85f));
        album.folderNoteText = Ui.Text(Ui.Fill("Text", note, 10), "", 30, P.Cream, TextAnchor.MiddleCenter);
        album.folderNote = note.gameObject;
        note.gameObject.SetActive(false);

        var confirm = Ui.Fill("Confirm", full);
        // Takes touches over the whole view, so nothing can be swiped or pressed behind the open
        // question.
        Ui.Image(confirm, null, P.PlumDeep.WithAlpha(0.6f), raycast: true);
        var card = Ui.At("Card", confirm, Ui.Center, Vector2.Zero, new Vector2(MenuBuilder.PageWidth, 330));
        Ui.Image(card, Art.Sprite("ui/menu/card_speed.svg", MenuBuilder.PageWidth / 837f), raycast: true);
        var question = Ui.Rect("Question", card, Ui.Top, Ui.Top, new Vector2(0, -95), new Vector2(MenuBuilder.PageWidth - 80, 120));
        Ui.Text(question, AlbumTexts.DeleteQuestion, 42, P.Cream, TextAnchor.MiddleCenter, bold: true);
        parts.confirmDeleteButton = Pill((RectTransform)card, "DeleteForGood", new Vector2(-200, -250), "ui/icon_trash.svg", AlbumTexts.Delete, album.ConfirmDelete, Ui.Top, 360);
        parts.keepButton = Pill((RectTransform)card, "Keep", new Vector2(200, -250), "ui/icon_back.svg", AlbumTexts.Keep, album.CancelDelete, Ui.Top, 360);
        album.confirm = confirm.gameObject;
        confirm.gameObject.SetActive(false);

        album.fullView = full.gameObject;
        // The note and the question were each switched off on their own, so switching this view on
        // shows neither.
        full.gameObject.SetActive(false);
    }

    /// <summary>
    /// The anchor is nullable because a default value must be a compile-time constant; left out,
    /// the position counts from the parent's foot. The art is scaled from its 560 units to the
    /// width asked for, so 460 gives about 0.82.
    /// </summary>
    private static ButtonDefault Pill(RectTransform parent, string name, Vector2 position, string icon, string label, Action onClick, Vector2? anchor = null, float width = 460)
    {
        var pill = Ui.At(name, parent, anchor ?? Ui.Bottom, position, new Vector2(width, 104));
        Ui.Image(pill, Art.Sprite("ui/menu/pill_link.svg", width / 560f), raycast: true);
        Ui.Image(Ui.At("Icon", pill, Ui.Center, new Vector2(-width / 2 + 70, 4), new Vector2(56, 56)), Art.Sprite(icon, 56f / 96f), P.Ink);
        // Without wrapping, a long label stays on one line, as the box's 70 units leave no room
        // for a second at this size.
        Ui.Text(Ui.At("Label", pill, Ui.Center, new Vector2(30, 4), new Vector2(width - 130, 70)), label, 36, P.Ink, TextAnchor.MiddleCenter, bold: true).wrap = false;
        var button = pill.gameObject.AddComponent<ButtonDefault>();
        button.PointerClick.AddListener(onClick);
        return button;
    }
}
