/*
 * Builds two panels on one canvas: the consent question with its three answers, and the
 * permissions page with a camera and a storage row. Each panel is a dimmer with a card over it.
 * The buttons call methods of the SystemDialogs component, which also receives the panels and the
 * labels. PrimaryButton and DialogButton make the buttons, and PermissionRow makes the rows.
 */
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>The stand-ins for the system's consent dialog and the app's permissions page, over everything else.</summary>
public static class SystemDialogsBuilder
{
    public static void Build()
    {
        var canvas = ScreenBuilder.MakeCanvas("SystemDialogs", SortingLayers.Overlay, 100, out _);
        var root = canvas.transform;
        // Added before the panels, because the buttons below bind to its methods and its fields
        // are filled along the way.
        var dialogs = canvas.gameObject.AddComponent<SystemDialogs>();

        var consent = Ui.Fill("ConsentPanel", root);
        // The dimmer comes before the card so that the card is drawn over it.
        Dimmer(consent);
        var card = Ui.At("Card", consent, Ui.Center, Vector2.Zero, new Vector2(860, 700));
        Ui.Image(card, Art.Sprite("ui/menu/card_page.svg", 860f / 837f), raycast: true);
        var well = Ui.At("Well", card, Ui.Top, new Vector2(0, -120), new Vector2(130, 130));
        Ui.Image(well, Art.Sprite("ui/menu/well.svg", 130f / 110f));
        Ui.Image(Ui.At("Icon", well, Ui.Center, Vector2.Zero, new Vector2(84, 84)), Art.Sprite("ui/icon_camera.svg", 84f / 96f), P.Cream);
        var message = Ui.Rect("Message", card, Ui.Top, Ui.Top, new Vector2(0, -290), new Vector2(740, 170));
        dialogs.consentMessage = Ui.Text(message, "", 38, P.Cream, TextAnchor.MiddleCenter);
        // The wanted answer stands out: wide, bright and first; the other two are quieter, side by side below it.
        PrimaryButton(card, "Allow", PermissionTexts.Allow, new Vector2(0, -440), dialogs.Allow);
        // At 360 wide and centred on -195 and 195, the two pills leave a gap of 30 between them
        // and stay 55 inside the card's edges.
        DialogButton(card, "DontAllow", PermissionTexts.DontAllow, new Vector2(-195, -580), P.Lavender, dialogs.DontAllow, width: 360, fontSize: 32);
        DialogButton(card, "DontAskAgain", PermissionTexts.DontAskAgain, new Vector2(195, -580), P.Pink, dialogs.DontAskAgain, width: 360, fontSize: 32);
        dialogs.consentPanel = consent.gameObject;

        var page = Ui.Fill("PermissionsPage", root);
        Dimmer(page);
        var sheet = Ui.At("Card", page, Ui.Center, Vector2.Zero, new Vector2(860, 820));
        Ui.Image(sheet, Art.Sprite("ui/menu/card_page.svg", 860f / 837f), raycast: true);
        Ui.Text(Ui.Rect("Title", sheet, Ui.Top, Ui.Top, new Vector2(0, -90), new Vector2(760, 70)), PermissionTexts.Title, 44, P.Cream, TextAnchor.MiddleCenter, bold: true);
        // The out argument writes straight into the component, so cameraState and storageState
        // must stay fields; C# does not accept a property there.
        PermissionRow(sheet, PermissionTexts.Camera, "ui/icon_permission_camera.svg", -230, out dialogs.cameraState);
        // Shares the camera row's y of -230, so the two must move together. The storage row has no
        // such button.
        var toggle = DialogButton(sheet, "CameraToggle", PermissionTexts.Allow, new Vector2(250, -230), P.Mint, dialogs.ToggleCamera, width: 240);
        dialogs.cameraToggleLabel = toggle;
        PermissionRow(sheet, PermissionTexts.Storage, "ui/icon_permission_gallery.svg", -430, out dialogs.storageState);
        DialogButton(sheet, "Done", PermissionTexts.Done, new Vector2(0, -680), P.Mint, dialogs.CloseSettingsPage);
        dialogs.settingsPage = page.gameObject;
    }

    private static void Dimmer(RectTransform panel)
    {
        // Reaches 2000 units each way from the centre, well past the 960 of the canvas's half
        // height. As a raycast target it keeps presses outside the card from reaching the screens
        // beneath.
        var dim = Ui.At("Dimmer", panel, Ui.Center, Vector2.Zero, new Vector2(4000, 4000));
        Ui.Image(dim, null, new Color(0.05f, 0.03f, 0.08f, 0.72f), raycast: true);
    }

    /// <summary>
    /// The y is the icon's centre, measured from the sheet's top and negative downwards. Name and
    /// state sit around it: for -230 they are centred on -204 and -270. The state text starts empty
    /// and goes back to the caller through the out parameter.
    /// </summary>
    private static void PermissionRow(RectTransform sheet, string name, string art, float y, out Text state)
    {
        var icon = Ui.Rect(name + "Icon", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(110, y), new Vector2(96, 96));
        Ui.Image(icon, CameraBuilder.Badgeless(art, 96), P.Cream);
        Ui.Text(Ui.Rect(name + "Name", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(190, y + 26), new Vector2(380, 56), new Vector2(0, 0.5f)), name, 40, P.Cream, TextAnchor.MiddleLeft, bold: true);
        state = Ui.Text(Ui.Rect(name + "State", sheet, Ui.TopLeft, Ui.TopLeft, new Vector2(190, y - 40), new Vector2(420, 90), new Vector2(0, 0.5f)), "", 30, P.Lavender, TextAnchor.MiddleLeft);
    }

    /// <summary>A dialog's main answer: a wide, flat, bright mint pill (the shaded pill's violet would dull the mint to grey).</summary>
    private static Text PrimaryButton(RectTransform parent, string name, string label, Vector2 position, Action action) =>
        DialogButton(parent, name, label, position, P.Mint, action, width: 560, height: 116, fontSize: 44, art: "ui/chip.svg");

    /// <summary>
    /// Returns the label rather than the button, so a caller can keep it to reword later, as the
    /// camera toggle does.
    /// </summary>
    private static Text DialogButton(RectTransform parent, string name, string label, Vector2 position, Color colour, Action action,
        float width = 340, float height = 96, float fontSize = 36, string art = "ui/button_pill.svg")
    {
        var rt = Ui.Rect(name, parent, Ui.Top, Ui.Top, position, new Vector2(width, height));
        // The art is scaled by width alone: a picture 480 wide on a 240 button gets 0.5. The
        // height plays no part in the factor.
        var pill = Ui.Image(rt, Art.Sprite(art, width / Art.Measure(art).width), colour, raycast: true);
        var text = Ui.Text(Ui.Fill("Label", rt, 6), label, fontSize, P.Ink, TextAnchor.MiddleCenter, bold: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = pill;
        button.onClick.AddListener(() =>
        {
            // Without a ScreenManager instance the click sound is skipped and the action still
            // runs.
            ScreenManager.instance?.BtnSound();
            action();
        });
        return text;
    }
}
