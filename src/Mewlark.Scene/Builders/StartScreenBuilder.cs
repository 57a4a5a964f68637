/*
 * Assembles the greeting overlay, a veil and a card with a paw and two lines of text, and the
 * animation that drives it. Build hangs the pieces under "Objects", whose CanvasGroup it hands to
 * StartScreen. StartController addresses those pieces by path, and its clip ends by calling
 * StartScreen.FadeOut.
 */
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>The overlay that greets each stage: a "Ready?" card pops in, then the overlay fades away.</summary>
public static class StartScreenBuilder
{
    public static StartScreen Build(RectTransform overlay)
    {
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false; // the cat's first paws go to the prey
        var objects = Ui.Fill("Objects", overlay);
        var content = objects.gameObject.AddComponent<CanvasGroup>();
        var veil = Ui.Fill("Veil", objects);
        Ui.Image(veil, null, P.PlumDeep.WithAlpha(0.4f));
        var card = Ui.At("Card", objects, Ui.Center, new Vector2(0, 80), new Vector2(640, 320));
        Ui.Image(card, Art.Sprite("ui/menu/ready_card.svg"));
        var paw = Ui.At("Paw", card, Ui.Center, new Vector2(-190, 0), new Vector2(150, 150));
        Ui.Image(paw, Art.Sprite("fx/paw.svg", 150f / 128f), P.Pink);
        // The pivot sits on the left edge, so the text starts at x -95, 20 clear of the paw, which
        // spans -265 to -115.
        var ready = Ui.Rect("Ready", card, Ui.Center, Ui.Center, new Vector2(-95, 34), new Vector2(380, 110), new Vector2(0f, 0.5f));
        Ui.Text(ready, StartTexts.Ready, 86, P.Cream, TextAnchor.MiddleLeft, bold: true);
        var sub = Ui.Rect("HereItComes", card, Ui.Center, Ui.Center, new Vector2(-92, -52), new Vector2(380, 60), new Vector2(0f, 0.5f));
        Ui.Text(sub, StartTexts.PreyComing, 34, P.Mint, TextAnchor.MiddleLeft);

        var animator = overlay.gameObject.AddComponent<Animator>();
        animator.controller = StartController();
        var start = overlay.gameObject.AddComponent<StartScreen>();
        start.startScreenObjects = content;
        return start;
    }

    private static AnimatorController StartController()
    {
        const float length = 1.2f;
        var clip = new AnimationClip("Start", length);
        // The card overshoots to 1.08, dips to 0.97 and settles at 1 by 0.42; the last key holds
        // it there until the clip ends.
        var pop = AnimationCurve.Smooth((0f, 0.4f), (0.2f, 1.08f), (0.32f, 0.97f), (0.42f, 1f), (length, 1f));
        // Paths run from the overlay, which carries the Animator, and must match the object names
        // given in Build.
        clip.SetCurve("Objects/Card", AnimatedProperty.ScaleX, pop);
        clip.SetCurve("Objects/Card", AnimatedProperty.ScaleY, pop);
        clip.SetCurve("Objects/Card/Paw", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0f, -16f), (0.25f, 12f), (0.5f, -8f), (0.75f, 5f), (1f, 0f), (length, 0f)));
        // The event sits at the clip's very end, so changing length also moves the moment the fade
        // begins.
        clip.AddEvent(length, nameof(StartScreen.FadeOut));

        var c = new AnimatorController("StartScreen");
        c.AddParameter(StartScreen.TriggerStart, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        var play = c.AddState("Start", clip);
        // Idle has no clip, so nothing plays until the trigger is set. No transition leads back to
        // it.
        c.defaultState = idle;
        c.AddAnyStateTransition(play).When(StartScreen.TriggerStart);
        return c;
    }
}
