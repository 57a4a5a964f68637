using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The "Sound" card at the top of the options tab's second page: the volume slider with its value, and the
/// switches for muting every sound and for the click sounds (buttons, lock and shutter).
/// </summary>
public static class SoundOptionsBuilder
{
    public const float CardHeight = 560f;
    public const float SliderY = -225f, SliderWidth = 560f, SliderHeight = 56f, KnobSize = 84f;
    public const float MuteY = -335f, ClicksY = -472f;

    public sealed class SoundControls
    {
        public VolumeSlider slider;
        public ButtonToggle mute, clicks;
    }

    public static SoundControls Build(ScreenBuilder.Screens s)
    {
        var m = s.manager;
        var card = MenuBuilder.Card("Sound", s.soundPage, "ui/menu/card_sound.svg", 0, CardHeight);
        // In landscape the sound card stands in the right-hand column, level with the first page's right-hand
        // cards, and leaves the left-hand column to the taller chart.
        s.layout.LandscapeShift(card, new Vector2(MenuBuilder.LandscapeRightColumnShift.X,
            PlayOptionsBuilder.PlayTimeTop + MenuBuilder.LandscapeRightColumnShift.Y));
        MenuBuilder.Well(card, "ui/icon_sound.svg", -105);
        MenuBuilder.Label(card, "Title", MenuTexts.Sound, 180, -82, 300, 60, 44, P.Cream, bold: true);
        MenuBuilder.Label(card, "Hint", MenuTexts.SoundHint, 180, -138, 480, 46, 32, P.Lavender);

        var parts = new SoundControls { slider = BuildSlider(card) };
        parts.mute = SwitchRow(card, "Mute", MenuTexts.Mute, MenuTexts.MuteHint, MuteY);
        parts.mute.onValueChanged.AddListener(m.SetMute);
        parts.clicks = SwitchRow(card, "Clicks", MenuTexts.ClickSounds, MenuTexts.ClickSoundsHint, ClicksY);
        parts.clicks.onValueChanged.AddListener(m.SetInterfaceSounds);
        s.sound = parts;
        return parts;
    }

    private static VolumeSlider BuildSlider(RectTransform card)
    {
        var value = Ui.Rect("Value", card, Ui.TopRight, Ui.TopRight, new Vector2(-60, -105), new Vector2(130, 70), new Vector2(1f, 0.5f));
        var valueText = Ui.Text(value, ScreenManager.DefaultVolume.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, P.Mint, TextAnchor.MiddleRight, bold: true);

        var quiet = Ui.Rect("Quiet", card, Ui.Top, Ui.Top, new Vector2(-SliderWidth / 2 - 60, SliderY), new Vector2(56, 56));
        Ui.Image(quiet, Art.Sprite("ui/icon_sound.svg", 56f / 96f), P.Lavender.WithAlpha(0.45f));
        var loud = Ui.Rect("Loud", card, Ui.Top, Ui.Top, new Vector2(SliderWidth / 2 + 60, SliderY), new Vector2(64, 64));
        Ui.Image(loud, Art.Sprite("ui/icon_sound.svg", 64f / 96f), P.Lavender);

        // The track is the raycast target, a little taller than the groove, so a press anywhere along it takes the knob there.
        var track = Ui.Rect("Volume", card, Ui.Top, Ui.Top, new Vector2(0, SliderY), new Vector2(SliderWidth, KnobSize + 20));
        Ui.Image(track, null, Color.Clear, raycast: true);
        var groove = Ui.At("Groove", track, Ui.Center, Vector2.Zero, new Vector2(SliderWidth, SliderHeight));
        Ui.Image(groove, Art.Sprite("ui/menu/volume_track.svg"));
        float reach = SliderWidth / 2 - KnobSize / 2;
        var fill = Ui.Rect("Fill", track, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(KnobSize / 2, 0), new Vector2(0, 24), new Vector2(0f, 0.5f));
        Ui.Image(fill, null, P.Mint.WithAlpha(0.7f));
        var knob = Ui.At("Knob", track, Ui.Center, Vector2.Zero, new Vector2(KnobSize, KnobSize));
        var face = Ui.Image(knob, Art.Sprite("ui/switch_knob.svg", KnobSize / 128f));

        var slider = track.gameObject.AddComponent<VolumeSlider>();
        slider.reach = reach;
        slider.knob = knob;
        slider.fill = fill;
        slider.valueText = valueText;
        slider.knobFace = face;
        return slider;
    }

    /// <summary>A row with a title and a hint at the left and a switch at the right, centred <paramref name="y"/> below the card's top.</summary>
    private static ButtonToggle SwitchRow(RectTransform card, string name, string title, string hint, float y)
    {
        var row = Ui.Rect(name, card, Ui.Top, Ui.Top, new Vector2(0, y), new Vector2(MenuBuilder.PageWidth, 110));
        MenuBuilder.Label(row, "Title", title, 60, -30, 460, 54, 40, P.Cream, bold: true);
        MenuBuilder.Label(row, "Hint", hint, 60, -80, 480, 40, 28, P.Lavender);
        return MenuBuilder.BuildSwitch(row, new Vector2(MenuBuilder.PageWidth / 2 - 40 - 136, -55));
    }
}
