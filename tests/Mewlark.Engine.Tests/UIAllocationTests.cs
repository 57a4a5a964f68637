/*
 * Builds a scroll view with ten labelled buttons, drags it with one finger and requires that 60
 * frames allocate nothing. A warm-up of the same movement comes first, so one-time allocations
 * fall outside the measured stretch.
 */
using Mewlark.TestSupport;
using System.Numerics;

namespace Mewlark.Engine.Tests;

public sealed class UIAllocationTests
{
    [Fact]
    public void SteadyFramesWithAFingerDraggingAScrollViewAllocateNothing()
    {
        using var s = new UIScene(recordDraws: false);
        var view = s.Image("scroll", Vector2.Zero, new Vector2(600, 400));
        view.gameObject.AddComponent<Mask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = s.Element("content", Vector2.Zero, new Vector2(3000, 400), view.rectTransform);
        scroll.content = content;
        int moved = 0;
        scroll.onValueChanged += _ => moved++;
        var group = content.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.9f;
        for (int i = 0; i < 10; i++)
        {
            var tile = s.Image($"tile{i}", new Vector2(-1350 + i * 300, 0), new Vector2(280, 380), content);
            tile.gameObject.AddComponent<Button>();
            var label = s.Element($"label{i}", Vector2.Zero, new Vector2(260, 80), tile.rectTransform).gameObject.AddComponent<Text>();
            label.text = $"Stage {i}";
        }
        s.world.Load();
        var at = s.Screen(Vector2.Zero);
        s.Down(at);
        float x = 0;
        // x falls by 7 for ten frames to -70, then climbs back to 0. Both runs are multiples of 20
        // frames, so the measured one starts where the warm-up did.
        void Wiggle(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                x += (f / 10 % 2 == 0) ? -7f : 7f;
                s.world.input.PointerMove(1, at + new Vector2(x, 0));
                s.Frame();
            }
        }
        Wiggle(40); // warm-up: textures rasterised, lists grown
        long before = Allocations.SoFar;
        int movedBefore = moved;
        Wiggle(60);
        // Read before the asserts, so that their own allocations are not counted.
        long allocated = Allocations.SoFar - before;
        // Guards against an empty pass: a view that stood still could also allocate nothing.
        Assert.True(moved > movedBefore + 30, "the content kept moving");
        Assert.Equal(0, allocated);
    }
}
