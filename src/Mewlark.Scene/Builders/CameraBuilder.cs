using Mewlark.Engine.Assets;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The cat camera's scene: the photo canvas (camera image, stamp, watermarks) drawn only by the off-screen photo
/// camera, the camera panel on the options page, the camera-on icon and the shutter on the game screen, and
/// the home screen's notice when photos are not being saved.
/// </summary>
public static class CameraBuilder
{
    /// <summary>The photo canvas's layer: the photo camera draws only it, the main camera never.</summary>
    public const int PhotoLayer = 8;
    /// <summary>
    /// The photo canvas's reference in canvas units: the play field shrunk by the stamp's 0.8. Its height is kept;
    /// its width follows the photo, which takes the screen's shape, so a stamp lands on the photo where its prey was.
    /// </summary>
    public static readonly Vector2 PhotoReference = new(1080 * CatCamera.StampPositionFactor, 1920 * CatCamera.StampPositionFactor);
    /// <summary>Far from every other canvas, so nothing of the photo canvas ever overlaps the play field.</summary>
    public static readonly Vector3 PhotoCameraPosition = new(-20000, 0, 0);
    public const float PanelWidth = 837, PanelHeight = 300;
    /// <summary>The monitor's long side: the last photo in small, under the well.</summary>
    public const float MonitorSide = 74f;

    public static void Build(CatCamera cat, ScreenBuilder.Screens s)
    {
        var go = cat.gameObject;
        var audio = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        audio.clip = Sounds.Shutter;
        BuildPhotoCanvas(cat);
        BuildPanel(cat, s.cameraPanel);
        BuildOnGameScreen(cat, (RectTransform)s.gameScreen.transform);
        BuildPhotoProblemNotice(cat, (RectTransform)s.homeScreen.transform);
    }

    // ---- the photo ----

    private static void BuildPhotoCanvas(CatCamera cat)
    {
        var camObject = new GameObject("CatCameraCam");
        camObject.transform.position = PhotoCameraPosition;
        var cam = camObject.AddComponent<Camera>();
        cam.cullingMask = 1 << PhotoLayer;
        cam.backgroundColor = P.PlumDeep;
        // Rendered only when a photo is taken, never by the frame loop.
        cam.enabled = false;
        var main = Camera.main;
        if (main != null) main.cullingMask &= ~(1 << PhotoLayer);
        cat.catCameraCam = cam;

        var canvasObject = new GameObject("CatCameraCanvas", null, ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.referenceResolution = PhotoReference;
        scaler.matchWidthOrHeight = 1f;
        cat.canvasCatCamera = scaler;
        var root = canvasObject.transform;

        var parent = Ui.At("CameraImageParent", root, Ui.Center, Vector2.Zero, Vector2.Zero);
        cat.cameraImageParent = parent;
        var image = Ui.At("CameraImage", parent, Ui.Center, Vector2.Zero, new Vector2(1280, 720));
        cat.cameraImage = RawImage(image);

        var stamp = Ui.At("Stamp", root, Ui.Center, Vector2.Zero, new Vector2(200, 200));
        cat.stamp = RawImage(stamp);
        cat.stamps = new Texture[Stages.StampCount];
        for (int i = 0; i < cat.stamps.Length; i++) cat.stamps[i] = Picture($"ui/stamps/stamp{i}.svg", 1f);

        var marks = Ui.Fill("Watermarks", root);
        cat.watermarks = marks;
        // The app's name on its ribbon, top right; the paw, bottom left.
        var ribbon = Ui.Rect("WatermarkTopRight", marks, Ui.TopRight, Ui.TopRight, new Vector2(-20, -24), new Vector2(300, 75), new Vector2(1, 1));
        PictureImage(ribbon, Picture("ui/watermark_logo.svg", 1f));
        float k = 300f / 480f;
        var nameBox = Ui.Rect("Name", ribbon, Ui.TopLeft, Ui.TopLeft, new Vector2(90 * k, -30 * k), new Vector2(300 * k, 54 * k), new Vector2(0, 1));
        PictureImage(nameBox, NamePicture("Mewlark", nameBox.sizeDelta));
        cat.watermarkTopRight = ribbon.gameObject;
        var paw = Ui.Rect("WatermarkBottomLeft", marks, Ui.BottomLeft, Ui.BottomLeft, new Vector2(24, 24), new Vector2(110, 110), Vector2.Zero);
        PictureImage(paw, Picture("ui/watermark_paw.svg", 1f));
        cat.watermarkBottomLeft = paw.gameObject;

        SetLayer(canvasObject, PhotoLayer);
    }

    private static RawImage RawImage(RectTransform rt)
    {
        var raw = rt.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        return raw;
    }

    private static void PictureImage(RectTransform rt, Texture texture)
    {
        var raw = RawImage(rt);
        raw.texture = texture;
    }

    /// <summary>
    /// An art file at a fixed density of texture pixels per SVG unit: what lands in a photo must not depend on the
    /// window's size (a stamp's size in the photo is its texture's pixels).
    /// </summary>
    private static Texture Picture(string path, float density)
    {
        var (w, h) = Art.Measure(path);
        int pw = Math.Max(1, (int)MathF.Ceiling(w * density)), ph = Math.Max(1, (int)MathF.Ceiling(h * density));
        return new Texture(pw, ph, () => SvgRasterizer.Rasterize(Art.Source(path), density)) { name = path };
    }

    /// <summary>The app's name in white, sized to fill <paramref name="box"/> (in canvas units) at about two pixels per unit.</summary>
    private static Texture NamePicture(string text, Vector2 box)
    {
        var (w, h, rgba) = TextRasterizer.Render(text, box.Y * 2f * 0.8f, true, TextAlign.Center, 0);
        return new Texture(w, h, rgba) { name = "watermark name" };
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject, layer);
    }

    // ---- the options page ----

    private static void BuildPanel(CatCamera cat, RectTransform panel)
    {
        var notAvailable = Ui.Rect("UICamNotAvailable", panel, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        Card(notAvailable);
        Well(notAvailable, "ui/icon_camera_off.svg");
        Label(notAvailable, "Title", MenuTexts.CatCamera, 180, -82, 560, 60, 44, P.Cream, bold: true);
        Label(notAvailable, "Hint", MenuTexts.CameraNotAvailable, 180, -138, 560, 46, 32, P.Lavender);
        cat.UICamNotAvailable = notAvailable.gameObject;

        var available = Ui.Rect("UICamAvailable", panel, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        Card(available);
        Well(available, "ui/icon_camera.svg");
        Label(available, "Title", MenuTexts.CatCamera, 180, -82, 330, 60, 44, P.Cream, bold: true);
        cat.UICamAvailable = available.gameObject;

        // Unlocked (and not yet asked): the switch, the tick once both permissions are there, the last photo.
        var unlocked = Ui.Rect("GroupCameraUnlocked", available, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        cat.groupCameraUnlocked = unlocked.gameObject.AddComponent<CanvasGroup>();
        Label(unlocked, "Hint", MenuTexts.CameraHint, 180, -138, 340, 46, 32, P.Lavender);
        var toggle = MenuBuilder.BuildSwitch(unlocked, new Vector2(PanelWidth / 2 - 40 - 136, -105));
        toggle.gameObject.name = "CameraSwitch";
        toggle.onMarkMoved.AddListener(cat.CameraSwitchOn);
        cat.cameraSwitchButtonToggle = toggle;
        var tick = Ui.Rect("Checkmark", unlocked, Ui.TopLeft, Ui.TopLeft, new Vector2(138, -140), new Vector2(44, 44));
        Tick(tick);
        cat.checkmark = tick.gameObject;
        tick.gameObject.SetActive(false);

        // The monitor: the last photo in small, under the well.
        // The photo has the screen's shape, so the frame round its thumbnail has it too.
        var screen = World.Current.services.screen;
        float aspect = screen.height > 0 ? (float)screen.width / screen.height : 0.5625f;
        // Its lower edge keeps clear of the card's (at -PanelHeight), with the card's own margin.
        var frameSize = aspect < 1f ? new Vector2(MonitorSide * aspect + 6f, MonitorSide + 6f) : new Vector2(MonitorSide + 6f, MonitorSide / aspect + 6f);
        var frame = Ui.Rect("MonitorFrame", unlocked, Ui.TopLeft, Ui.TopLeft, new Vector2(100, -224), frameSize);
        Ui.Image(frame, null, P.PlumDeep.WithAlpha(0.55f));
        // Until the first photo the monitor is empty: a faint paw print says what will show there.
        var waiting = Ui.At("MonitorPlaceholder", frame, Ui.Center, Vector2.Zero, new Vector2(MonitorSide * 0.5f, MonitorSide * 0.5f));
        Ui.Image(waiting, Art.Sprite("ui/watermark_paw.svg", MonitorSide * 0.5f / Art.Measure("ui/watermark_paw.svg").width), P.Lavender.WithAlpha(0.45f));
        var holder = Ui.At("Holder", frame, Ui.Center, Vector2.Zero, Vector2.Zero);
        holder.localScale = new Vector3(MonitorSide / 384f, MonitorSide / 384f, 1f);
        var monitor = Ui.At("CatCamMonitor", holder, Ui.Center, Vector2.Zero, new Vector2(216, 384));
        cat.catCamMonitor = monitor;
        cat.catCamMonitorImage = RawImage(monitor);
        cat.catCamMonitorImage.texture = Clear();
        cat.photoHint = Label(unlocked, "MonitorHint", MenuTexts.PhotoFolderHint, 180, -232, 600, 40, 28, P.Lavender.WithAlpha(0.8f)).gameObject;
        // In its place while photos cannot be saved: why, in plain words.
        cat.photoProblemText = Label(unlocked, "PhotoProblem", "", 180, -232, 620, 80, 28, P.Pink, bold: true);
        cat.photoProblemText.gameObject.SetActive(false);

        // Locked: the two permissions, and the way to the app's settings.
        var locked = Ui.Rect("GroupCameraLocked", available, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        cat.groupCameraLocked = locked;
        Label(locked, "Hint", MenuTexts.CameraLocked, 180, -138, 620, 46, 32, P.Pink);
        cat.iconPermissionCamera = PermissionIcon(locked, "ui/icon_permission_camera.svg", 100, out cat.approvedMarkCamera);
        cat.iconPermissionGallery = PermissionIcon(locked, "ui/icon_permission_gallery.svg", 200, out cat.approvedMarkGallery);
        var settings = Ui.Rect("Settings", locked, Ui.TopRight, Ui.TopRight, new Vector2(-180, -236), new Vector2(280, 84));
        var pill = Ui.Image(settings, Art.Sprite("ui/button_pill.svg", 280f / 480f), P.Mint, raycast: true);
        var glyph = Ui.At("Icon", settings, Ui.Center, new Vector2(-88, 0), new Vector2(48, 48));
        Ui.Image(glyph, Art.Sprite("ui/icon_settings.svg", 48f / 96f), P.Ink);
        Ui.Text(Ui.Rect("Label", settings, Ui.Center, Ui.Center, new Vector2(24, 0), new Vector2(170, 70)), "Settings", 32, P.Ink, TextAnchor.MiddleCenter, bold: true);
        var button = settings.gameObject.AddComponent<Button>();
        button.targetGraphic = pill;
        button.onClick.AddListener(() =>
        {
            ScreenManager.instance?.BtnSound();
            cat.OpenAppSettings();
        });
        locked.gameObject.SetActive(false);
        notAvailable.gameObject.SetActive(false);
    }

    private static void Card(RectTransform card) => Ui.Image(card, Art.Sprite("ui/menu/card_row.svg", PanelWidth / 837f));

    private static void Well(RectTransform card, string icon)
    {
        var well = Ui.Rect("Well", card, Ui.TopLeft, Ui.TopLeft, new Vector2(100, -105), new Vector2(110, 110));
        Ui.Image(well, Art.Sprite("ui/menu/well.svg"));
        var glyph = Ui.At("Icon", well, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        Ui.Image(glyph, Art.Sprite(icon, 70f / 96f), P.Cream);
    }

    private static Text Label(RectTransform card, string name, string text, float left, float y, float width, float height, float size, Color color, bool bold = false)
    {
        var rt = Ui.Rect(name, card, Ui.TopLeft, Ui.TopLeft, new Vector2(left, y), new Vector2(width, height), new Vector2(0f, 0.5f));
        return Ui.Text(rt, text, size, color, TextAnchor.MiddleLeft, bold);
    }

    /// <summary>A permission's icon; its own badge is left out, since the tick over that corner shows the grant.</summary>
    private static Image PermissionIcon(RectTransform parent, string art, float x, out GameObject approvedMark)
    {
        const float size = 84, k = size / 96f;
        var rt = Ui.Rect(System.IO.Path.GetFileNameWithoutExtension(art), parent, Ui.TopLeft, Ui.TopLeft, new Vector2(x, -236), new Vector2(size, size));
        var icon = Ui.Image(rt, Badgeless(art, size));
        // Where the art's badge was: centred at (74, 72) of its 96 units.
        var mark = Ui.Rect("ApprovedMark", rt, Ui.BottomRight, Ui.BottomRight, new Vector2(-(96 - 74) * k, (96 - 72) * k), new Vector2(36, 36));
        Tick(mark);
        approvedMark = mark.gameObject;
        approvedMark.SetActive(false);
        return icon;
    }

    /// <summary>A permission icon without the badge its art carries in the lower right corner (rasterised when first drawn).</summary>
    internal static Sprite Badgeless(string art, float size)
    {
        var (aw, ah) = Art.Measure(art);
        float density = size / 96f * MathF.Max(0.25f, World.Current.services.screen.renderScale);
        var (w, h) = SvgRasterizer.RasterSize(aw, ah, density, 512);
        var texture = new Texture(w, h, () =>
        {
            var svg = System.Text.RegularExpressions.Regex.Replace(Art.Source(art), "<path[^>]*d=\"M57 72 A17[^>]*/>", "");
            return SvgRasterizer.Rasterize(svg, density, 512);
        }) { name = art };
        return new Sprite(texture, new Vector2(size, size), null, art);
    }

    private const string TickSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"48\" height=\"48\" viewBox=\"0 0 48 48\">" +
        "<circle cx=\"24\" cy=\"24\" r=\"22\" fill=\"#9FE3C9\" stroke=\"#1B1428\" stroke-opacity=\"0.35\" stroke-width=\"3\"/>" +
        "<path d=\"M13 25 L21 33 L35 16\" fill=\"none\" stroke=\"#1B1428\" stroke-width=\"6\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/></svg>";

    private static void Tick(RectTransform rt)
    {
        float density = rt.sizeDelta.X / 48f * MathF.Max(0.25f, World.Current.services.screen.renderScale);
        var (w, h) = SvgRasterizer.RasterSize(48, 48, density, 512);
        var texture = new Texture(w, h, () => SvgRasterizer.Rasterize(TickSvg, density, 512)) { name = "tick" };
        Ui.Image(rt, new Sprite(texture, rt.sizeDelta, null, "tick"));
    }

    private static Texture Clear() => new(1, 1, new byte[4]) { name = "no photo yet" };

    // ---- the game screen ----

    private static void BuildOnGameScreen(CatCamera cat, RectTransform gameScreen)
    {
        var corner = new Vector2(-110, -110);
        // The shutter first, so the camera icon shows through its open iris.
        var shutter = Ui.At("CatCameraShutter", gameScreen, Ui.TopRight, corner, new Vector2(200, 200));
        var iris = Art.Sprite("ui/shutter.svg", 200f / 512f);
        var top = ShutterHalf("Top", shutter, iris, upper: true);
        var bottom = ShutterHalf("Bottom", shutter, iris, upper: false);

        var icon = Ui.At("IconCameraOn", gameScreen, Ui.TopRight, corner, new Vector2(110, 110));
        Ui.Image(icon, Art.Sprite("ui/icon_camera_on.svg", 110f / 96f), P.Cream);
        var group = icon.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        cat.iconCameraOn = icon.gameObject;
        icon.gameObject.SetActive(false);

        var behaviour = shutter.gameObject.AddComponent<CatCameraShutter>();
        behaviour.top = top;
        behaviour.bottom = bottom;
        behaviour.iconCameraOn = group;
        cat.catCameraShutter = shutter.gameObject;
        shutter.gameObject.SetActive(false);
    }

    /// <summary>One half of the iris: a clip the size of that half, holding the whole picture centred on its inner edge.</summary>
    private static RectTransform ShutterHalf(string name, RectTransform shutter, Sprite iris, bool upper)
    {
        var half = Ui.Rect(name, shutter, Ui.Center, Ui.Center, Vector2.Zero, new Vector2(200, 100), new Vector2(0.5f, upper ? 0f : 1f));
        half.gameObject.AddComponent<Mask>();
        var edge = upper ? Ui.Bottom : Ui.Top;
        var picture = Ui.At("Iris", half, edge, Vector2.Zero, new Vector2(200, 200));
        Ui.Image(picture, iris);
        return half;
    }

    // ---- the home screen ----

    /// <summary>A short notice on the home screen, shown once per run when photos are not being saved.</summary>
    private static void BuildPhotoProblemNotice(CatCamera cat, RectTransform home)
    {
        var notice = Ui.Rect("PhotoProblemNotice", home, Ui.Bottom, Ui.Bottom, new Vector2(0, 330), new Vector2(940, 120));
        Ui.Image(notice, Art.Sprite("ui/button_pill.svg", 940f / 480f), P.Pink);
        cat.photoProblemNoticeText = Ui.Text(Ui.Fill("Label", notice, 14), "", 34, P.Ink, TextAnchor.MiddleCenter, bold: true);
        notice.gameObject.AddComponent<PhotoProblemNotice>();
        cat.photoProblemNotice = notice.gameObject;
        notice.gameObject.SetActive(false);
    }
}
