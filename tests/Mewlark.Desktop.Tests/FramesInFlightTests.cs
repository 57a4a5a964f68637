/*
 * Draws full-screen quads through the real SDL renderers that SdlTestWindow.All opens, with and
 * without presenting to the window, and reads the pixels back. The first test keeps frames in the
 * screen target and checks that the last one survives its present. The second leaves drawing into
 * the window allowed and follows how a present offset switches the backend between the window and
 * the target. In both, the output is 64 by 48, four bytes to a pixel.
 */
using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;

namespace Mewlark.Desktop.Tests;

[Collection(SdlCollection.Name)]
public class FramesInFlightTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGlRendererWaitsForThePreviousFrameAndFramesKeptReadableKeepTheirPixels(bool toWindow)
    {
        foreach (var w in SdlTestWindow.All(64, 48))
            using (w)
            {
                // Messages are gathered in memory so that the end of the test can check that no
                // wait for a frame was reported as unfinished.
                var log = new MemoryLogSink();
                var previous = Log.Sink;
                Log.Sink = log;
                try
                {
                    w.backend.presentToWindow = toWindow;
                    // Frames have to go through the screen target here, because the pixels are
                    // read after the present.
                    w.backend.drawToWindow = false;
                    Assert.Equal(w.backend.RendererName == "opengl", w.backend.BoundsFramesInFlight);
                    Vertex[] quad =
                    [
                        new(new Vector2(0, 0), Color.White, Vector2.Zero), new(new Vector2(64, 0), Color.White, Vector2.UnitX),
                        new(new Vector2(64, 48), Color.White, Vector2.One), new(new Vector2(0, 48), Color.White, Vector2.UnitY),
                    ];
                    // Two triangles share the diagonal from corner 0 to corner 2 and together
                    // cover the whole output.
                    int[] indices = [0, 1, 2, 0, 2, 3];
                    for (int frame = 0; frame < 120; frame++)
                    {
                        w.backend.SetTarget(null);
                        w.backend.Clear(new Color(0, 0, 0, 1));
                        // Red climbs with each frame and reaches exactly 1 at frame 119. The frame
                        // before gives about 253 instead of 255, so reading a stale frame would
                        // fail the check below.
                        var c = new Color(frame / 119f, 0.5f, 0.25f, 1);
                        for (int i = 0; i < 4; i++) quad[i].color = c;
                        w.backend.DrawTriangles(null, quad, indices, BlendMode.Alpha);
                        w.backend.Present();
                    }
                    // The last frame is still whole in the screen target after its present.
                    var px = new byte[64 * 48 * 4];
                    w.backend.SetTarget(null);
                    w.backend.ReadPixels(px);
                    // 0.5 * 255 = 127.5 and 0.25 * 255 = 63.75 are expected rounded to 128 and 64.
                    Assert.Equal((255, 128, 64), (px[0], px[1], px[2]));
                    Assert.DoesNotContain(log.lines, l => l.Contains("did not finish"));
                }
                finally { Log.Sink = previous; }
            }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesGoStraightIntoAWindowThatShowsTheScreenOneToOneAndBackToTheTargetForANudge(bool toWindow)
    {
        foreach (var w in SdlTestWindow.All(64, 48))
            using (w)
            {
                w.backend.presentToWindow = toWindow;
                var offset = Vector2.Zero;
                // The delegate captures the variable, so the backend sees whatever offset the
                // current frame has set.
                w.backend.presentOffset = () => offset;
                int[] indices = [0, 1, 2, 0, 2, 3];
                var seen = new List<bool>();
                for (int frame = 0; frame < 6; frame++)
                {
                    offset = frame is 2 or 3 ? new Vector2(3, 0) : Vector2.Zero;
                    // Read before the frame is drawn, so it reflects what the previous present
                    // showed. The nudge is set in frames 2 and 3: frame 2 still begins in the
                    // window, frames 3 and 4 begin in the target, and frame 5 is back in the
                    // window because frame 4 was presented without an offset.
                    seen.Add(w.backend.DrawsIntoWindow);
                    w.backend.SetTarget(null);
                    w.backend.Clear(new Color(0, 0, 0, 1));
                    var c = new Color(1, 0.5f, 0.25f, 1);
                    Vertex[] quad =
                    [
                        new(new Vector2(0, 0), c, Vector2.Zero), new(new Vector2(64, 0), c, Vector2.UnitX),
                        new(new Vector2(64, 48), c, Vector2.One), new(new Vector2(0, 48), c, Vector2.UnitY),
                    ];
                    w.backend.DrawTriangles(null, quad, indices, BlendMode.Alpha);
                    // What a screenshot reads: the frame before it is shown, wherever it was drawn.
                    var px = new byte[64 * 48 * 4];
                    w.backend.ReadPixels(px);
                    // The index picks row 20, at 64 * 4 bytes a row, and then byte 40, which is
                    // pixel 10: a point well inside the quad.
                    Assert.Equal((255, 128, 64), (px[64 * 4 * 20 + 40], px[64 * 4 * 20 + 41], px[64 * 4 * 20 + 42]));
                    w.backend.Present();
                }
                // A nudge shown at a present sends the frames after it through the screen target until it is over;
                // with nothing shown (headless) no nudge can be seen, so every frame goes into the window's buffer.
                Assert.Equal(toWindow ? new[] { true, true, true, false, false, true } : new[] { true, true, true, true, true, true }, seen);
            }
    }
}
