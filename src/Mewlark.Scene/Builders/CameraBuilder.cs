using Mewlark.Engine.Assets;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The cat camera's scene: the photo canvas (camera image, stamp, watermarks) drawn only by the off-screen photo
/// camera, the camera panel on the options page, the camera-on icon and the shutter on the game screen, and
/// the stand-ins for the system's consent dialog and the app's permissions page.
/// </summary>
public static class CameraBuilder
{
    /// <summary>The photo canvas's layer: the photo camera draws only it, the main camera never.</summary>
    public const int PhotoLayer = 8;
    /// <summary>
    /// The photo canvas in canvas units: the play field shrunk by the stamp's 0.8, so a stamp lands on the photo
    /// where its prey was on a phone-shaped screen.
    /// </summary>
    public static readonly Vector2 PhotoReference = new(1080 * CatCamera.StampPositionFactor, 1920 * CatCamera.StampPositionFactor);
    /// <summary>Far from every other canvas, so nothing of the photo canvas ever overlaps the play field.</summary>
    public static readonly Vector3 PhotoCameraPosition = new(-20000, 0, 0);
    public const int StampCount = 12;
    public const float PanelWidth = 837, PanelHeight = 300;

    /// <summary>The longest a start-up stage waits for the cat camera to get ready.</summary>
    public const float SettleSeconds = 3f;

    /// <summary>
    /// Runs <paramref name="next"/> once the cat camera has settled: at once unless its switch is on and it is still
    /// getting ready, which takes a few frames after start-up; a stage started before then would run without it.
    /// </summary>
    public static System.Collections.IEnumerator WaitForCatCamera(Action next)
    {
        if (CameraSettling())
        {
            // Meanwhile the home screen takes no touches, so the stage that starts is the one asked for.
            var home = ScreenManager.instance?.homeScreen;
            var gate = home == null ? null : home.GetComponent<CanvasGroup>() ?? home.AddComponent<CanvasGroup>();
            bool blocked = gate != null && gate.blocksRaycasts;
            if (gate != null) gate.blocksRaycasts = false;
            float end = Time.unscaledTime + SettleSeconds;
            while (CameraSettling() && Time.unscaledTime < end) yield return null;
            if (gate != null) gate.blocksRaycasts = blocked;
        }
        next();
    }

    private static bool CameraSettling()
    {
        var cat = CatCamera.instance;
        return EngineObject.Alive(cat) && cat.systemAvailable && !cat.camIsReady
            && cat.cameraSwitchButtonToggle != null && cat.cameraSwitchButtonToggle.isOn;
    }

    public static void Build(CatCamera cat, ScreenBuilder.Screens s)
    {
        var go = cat.gameObject;
        var audio = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        audio.clip = Sounds.Shutter;
        BuildPhotoCanvas(cat);
        BuildPanel(cat, FindCameraPanel(s));
        BuildGameScreenParts(cat, (RectTransform)s.gameScreen.transform);
        BuildSystemDialogs();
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
        cat.stamps = new Texture[StampCount];
        for (int i = 0; i < StampCount; i++) cat.stamps[i] = Picture($"ui/stamps/stamp{i}.svg", 1f);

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

    /// <summary>The options page's place for the camera panel; a stand-in place when the page has none.</summary>
    private static RectTransform FindCameraPanel(ScreenBuilder.Screens s)
    {
        var found = Find(s.menuScreen, "CameraPanel");
        if (found is RectTransform rt) return rt;
        return Ui.Rect("CameraPanel", s.menuScreen, Ui.Center, Ui.Center, new Vector2(0, -300), new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
    }

    private static Transform Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var child in t.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }

    private static void BuildPanel(CatCamera cat, RectTransform panel)
    {
        var notAvailable = Ui.Rect("UICamNotAvailable", panel, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        Card(notAvailable);
        Well(notAvailable, "ui/icon_camera_off.svg");
        Label(notAvailable, "Title", "Cat camera", 180, -82, 560, 60, 44, P.Cream, bold: true);
        Label(notAvailable, "Hint", "Not available on this device", 180, -138, 560, 46, 32, P.Lavender);
        cat.UICamNotAvailable = notAvailable.gameObject;

        var available = Ui.Rect("UICamAvailable", panel, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        Card(available);
        Well(available, "ui/icon_camera.svg");
        Label(available, "Title", "Cat camera", 180, -82, 330, 60, 44, P.Cream, bold: true);
        cat.UICamAvailable = available.gameObject;

        // Unlocked (and not yet asked): the switch, the tick once both permissions are there, the last photo.
        var unlocked = Ui.Rect("GroupCameraUnlocked", available, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        cat.groupCameraUnlocked = unlocked.gameObject.AddComponent<CanvasGroup>();
        Label(unlocked, "Hint", "A photo per catch", 180, -138, 340, 46, 32, P.Lavender);
        var toggle = MenuBuilder.BuildSwitch(unlocked, new Vector2(PanelWidth / 2 - 40 - 136, -105));
        toggle.gameObject.name = "CameraSwitch";
        toggle.onMarkMoved.AddListener(cat.CameraSwitchOn);
        cat.cameraSwitchButtonToggle = toggle;
        var tick = Ui.Rect("Checkmark", unlocked, Ui.TopLeft, Ui.TopLeft, new Vector2(138, -140), new Vector2(44, 44));
        Tick(tick);
        cat.checkmark = tick.gameObject;
        tick.gameObject.SetActive(false);

        // The monitor: the last photo in small, under the well.
        var frame = Ui.Rect("MonitorFrame", unlocked, Ui.TopLeft, Ui.TopLeft, new Vector2(100, -232), new Vector2(56, 94));
        Ui.Image(frame, null, P.PlumDeep.WithAlpha(0.55f));
        var holder = Ui.At("Holder", frame, Ui.Center, Vector2.Zero, Vector2.Zero);
        holder.localScale = new Vector3(0.23f, 0.23f, 1f);
        var monitor = Ui.At("CatCamMonitor", holder, Ui.Center, Vector2.Zero, new Vector2(216, 384));
        cat.catCamMonitor = monitor;
        cat.catCamMonitorImage = RawImage(monitor);
        cat.catCamMonitorImage.texture = Clear();
        Label(unlocked, "MonitorHint", "Photos go to the game's data folder", 180, -232, 600, 40, 28, P.Lavender.WithAlpha(0.8f));

        // Locked: the two permissions, and the way to the app's settings.
        var locked = Ui.Rect("GroupCameraLocked", available, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PanelWidth, PanelHeight), new Vector2(0.5f, 1f));
        cat.groupCameraLocked = locked;
        Label(locked, "Hint", "Locked: allow the camera first", 180, -138, 620, 46, 32, P.Pink);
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

    /// <summary>A permission icon without the badge its art carries in the lower right corner.</summary>
    private static Sprite Badgeless(string art, float size)
    {
        var svg = System.Text.RegularExpressions.Regex.Replace(Art.Source(art), "<path[^>]*d=\"M57 72 A17[^>]*/>", "");
        float density = size / 96f * MathF.Max(0.25f, World.Current.services.screen.renderScale);
        var (w, h, rgba) = SvgRasterizer.Rasterize(svg, density, 512);
        return new Sprite(new Texture(w, h, rgba) { name = art }, new Vector2(size, size), null, art);
    }

    private const string TickSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"48\" height=\"48\" viewBox=\"0 0 48 48\">" +
        "<circle cx=\"24\" cy=\"24\" r=\"22\" fill=\"#9FE3C9\" stroke=\"#1B1428\" stroke-opacity=\"0.35\" stroke-width=\"3\"/>" +
        "<path d=\"M13 25 L21 33 L35 16\" fill=\"none\" stroke=\"#1B1428\" stroke-width=\"6\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/></svg>";

    private static void Tick(RectTransform rt)
    {
        float density = rt.sizeDelta.X / 48f * MathF.Max(0.25f, World.Current.services.screen.renderScale);
        var (w, h, rgba) = SvgRasterizer.Rasterize(TickSvg, density, 512);
        Ui.Image(rt, new Sprite(new Texture(w, h, rgba) { name = "tick" }, rt.sizeDelta, null, "tick"));
    }

    private static Texture Clear() => new(1, 1, new byte[4]) { name = "no photo yet" };

    // ---- the game screen ----

    private static void BuildGameScreenParts(CatCamera cat, RectTransform gameScreen)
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

    // ---- the system's dialogs ----

    private static void BuildSystemDialogs()
    {
        var canvas = ScreenBuilder.MakeCanvas("SystemDialogs", SortingLayers.Overlay, 100, out _);
        var root = canvas.transform;
        var dialogs = canvas.gameObject.AddComponent<SystemDialogs>();

        var consent = Ui.Fill("ConsentPanel", root);
        Dimmer(consent);
        var card = Ui.At("Card", consent, Ui.Center, Vector2.Zero, new Vector2(860, 700));
        Ui.Image(card, Art.Sprite("ui/menu/card_page.svg", 860f / 837f), raycast: true);
        var well = Ui.At("Well", card, Ui.Top, new Vector2(0, -120), new Vector2(130, 130));
        Ui.Image(well, Art.Sprite("ui/menu/well.svg", 130f / 110f));
        Ui.Image(Ui.At("Icon", well, Ui.Center, Vector2.Zero, new Vector2(84, 84)), Art.Sprite("ui/icon_camera.svg", 84f / 96f), P.Cream);
        var message = Ui.Rect("Message", card, Ui.Top, Ui.Top, new Vector2(0, -290), new Vector2(740, 170));
        dialogs.consentMessage = Ui.Text(message, "", 38, P.Cream, TextAnchor.MiddleCenter);
        DialogButton(card, "Allow", "Allow", new Vector2(0, -430), P.Mint, dialogs.Allow);
        DialogButton(card, "DontAllow", "Don't allow", new Vector2(-190, -550), P.Lavender, dialogs.DontAllow);
        DialogButton(card, "DontAskAgain", "Don't ask again", new Vector2(190, -550), P.Pink, dialogs.DontAskAgain);
        dialogs.consentPanel = consent.gameObject;

        var page = Ui.Fill("PermissionsPage", root);
        Dimmer(page);
        var sheet = Ui.At("Card", page, Ui.Center, Vector2.Zero, new Vector2(860, 820));
        Ui.Image(sheet, Art.Sprite("ui/menu/card_page.svg", 860f / 837f), raycast: true);
        Ui.Text(Ui.Rect("Title", sheet, Ui.Top, Ui.Top, new Vector2(0, -90), new Vector2(760, 70)), "Mewlark · App permissions", 44, P.Cream, TextAnchor.MiddleCenter, bold: true);
        PermissionRow(sheet, "Camera", "ui/icon_permission_camera.svg", -230, out dialogs.cameraState);
        var toggle = DialogButton(sheet, "CameraToggle", "Allow", new Vector2(250, -230), P.Mint, dialogs.ToggleCamera, width: 240);
        dialogs.cameraToggleLabel = toggle;
        PermissionRow(sheet, "Storage", "ui/icon_permission_gallery.svg", -430, out dialogs.storageState);
        DialogButton(sheet, "Done", "Done", new Vector2(0, -680), P.Mint, dialogs.CloseSettingsPage);
        dialogs.settingsPage = page.gameObject;
    }

    private static void Dimmer(RectTransform panel)
    {
        var dim = Ui.At("Dimmer", panel, Ui.Center, Vector2.Zero, new Vector2(4000, 4000));
        Ui.Image(dim, null, new Color(0.05f, 0.03f, 0.08f, 0.72f), raycast: true);
    }

    private static void PermissionRow(RectTransform sheet, string name, string art, float y, out Text state)
    {
        var icon = Ui.Rect(name + "Icon", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(110, y), new Vector2(96, 96));
        Ui.Image(icon, Badgeless(art, 96), P.Cream);
        Ui.Text(Ui.Rect(name + "Name", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(190, y + 26), new Vector2(380, 56), new Vector2(0, 0.5f)), name, 40, P.Cream, TextAnchor.MiddleLeft, bold: true);
        state = Ui.Text(Ui.Rect(name + "State", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(190, y - 40), new Vector2(420, 90), new Vector2(0, 0.5f)), "", 30, P.Lavender, TextAnchor.MiddleLeft);
    }

    private static Text DialogButton(RectTransform parent, string name, string label, Vector2 position, Color colour, Action action, float width = 340)
    {
        var rt = Ui.Rect(name, parent, Ui.Top, Ui.Top, position, new Vector2(width, 96));
        var pill = Ui.Image(rt, Art.Sprite("ui/button_pill.svg", width / 480f), colour, raycast: true);
        var text = Ui.Text(Ui.Fill("Label", rt, 6), label, 36, P.Ink, TextAnchor.MiddleCenter, bold: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = pill;
        button.onClick.AddListener(() =>
        {
            ScreenManager.instance?.BtnSound();
            action();
        });
        return text;
    }
}
