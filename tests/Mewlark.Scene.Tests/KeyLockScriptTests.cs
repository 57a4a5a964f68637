using Mewlark.Game.Screens;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The key lock of the built game screen under scripted paws and fingers, in reference pixels of a 1080 x 1920
/// screen (origin lower-left): the key's bow rests at (103, 1779), its blade ends near x = 280, and the keyhole's
/// plate is centred at (662, 1765). Each script is played twice, the fingers' events of a frame queued in one
/// order and in the other; only a person's slide and hold leaves the stage.
/// </summary>
public sealed class KeyLockScriptTests
{
    private const int Stage = 3;

    /// <summary>Timed touches by finger; events of one finger keep their order, fingers of one frame may swap.</summary>
    public sealed class Paws
    {
        public readonly List<(double t, char kind, int finger, Vector2 at)> events = new();
        public double End => events.Count == 0 ? 0 : events.Max(e => e.t);

        public Paws Down(double t, int finger, float x, float y) { events.Add((t, 'd', finger, new Vector2(x, y))); return this; }
        public Paws Up(double t, int finger, float x, float y) { events.Add((t, 'u', finger, new Vector2(x, y))); return this; }

        /// <summary>Moves every frame from one point to the other between the two times.</summary>
        public Paws Slide(double from, double to, int finger, float x0, float y0, float x1, float y1)
        {
            int frames = Math.Max(1, (int)Math.Round((to - from) * 60));
            for (int i = 1; i <= frames; i++)
                events.Add((from + (to - from) * i / frames, 'm', finger, Vector2.Lerp(new Vector2(x0, y0), new Vector2(x1, y1), i / (float)frames)));
            return this;
        }

        /// <summary>A finger resting, trembling a pixel every few frames as a thumb does.</summary>
        public Paws Rest(double from, double to, int finger, float x, float y)
        {
            int k = 0;
            for (double t = from + 0.05; t < to; t += 0.05, k++)
                events.Add((t, 'm', finger, new Vector2(x + (k % 3) - 1, y + (k % 2))));
            return this;
        }
    }

    private static Paws P() => new();

    // A person: thumb on the bow, slid to the keyhole in 0.7 s, held there well over a second, lifted.
    private static Paws Person(double lift = 2.4) =>
        P().Down(0, 0, 103, 1779).Slide(0, 0.7, 0, 103, 1779, 720, 1779).Rest(0.7, lift, 0, 720, 1779).Up(lift, 0, 720, 1779);

    public static TheoryData<string, bool> Scripts() => new()
    {
        { "a person's slide and hold", true },
        { "a person's slide and hold, a second paw pawing elsewhere", true },
        { "a slide that lifts before the ring fills", false },
        { "a flick past the lock", false },
        { "a press on the blade's end with a short drag", false },
        { "a three-toe blob dragging right", false },
        { "a swipe up and right to the top edge", false },
        { "a fast swipe down across the key lifting in the cancel's frame", false },
        { "a full ring, then a swipe down lifting in the cancel's frame", false },
        { "two paws: one holding the key, one elsewhere", false },
        { "five toes kneading the key", false },
    };

    private static Paws Script(string name) => name switch
    {
        "a person's slide and hold" => Person(),
        "a person's slide and hold, a second paw pawing elsewhere" =>
            Person().Down(0, 1, 600, 900).Slide(0, 1.2, 1, 600, 900, 300, 500).Rest(1.2, 2.0, 1, 300, 500).Up(2.0, 1, 300, 500),
        "a slide that lifts before the ring fills" => Person(lift: 1.2),
        "a flick past the lock" => P().Down(0, 0, 120, 1780).Slide(0, 0.12, 0, 120, 1780, 1000, 1795).Up(0.15, 0, 1000, 1795),
        "a press on the blade's end with a short drag" =>
            P().Down(0, 0, 275, 1779).Slide(0, 0.3, 0, 275, 1779, 460, 1779).Rest(0.3, 2.0, 0, 460, 1779).Up(2.0, 0, 460, 1779),
        "a three-toe blob dragging right" => P()
            .Down(0, 0, 110, 1790).Down(0, 1, 150, 1768).Down(0, 2, 190, 1786)
            .Slide(0, 0.6, 0, 110, 1790, 910, 1800).Slide(0, 0.6, 1, 150, 1768, 950, 1778).Slide(0, 0.6, 2, 190, 1786, 990, 1796)
            .Up(0.7, 0, 910, 1800).Up(0.7, 1, 950, 1778).Up(0.7, 2, 990, 1796),
        "a swipe up and right to the top edge" => P().Down(0, 0, 103, 1779).Slide(0, 0.25, 0, 103, 1779, 700, 1920).Up(0.3, 0, 700, 1920),
        "a fast swipe down across the key lifting in the cancel's frame" =>
            // In six frames the paw sweeps the key into the keyhole, in the seventh it is far below and lifts.
            P().Down(0, 0, 150, 1790).Slide(0, 0.05, 0, 150, 1790, 600, 1680).Slide(0.05, 0.1, 0, 600, 1680, 615, 1672)
               .Slide(0.1, 0.1 + 1 / 60.0, 0, 615, 1672, 760, 1420).Up(0.1 + 1 / 60.0, 0, 760, 1420),
        "a full ring, then a swipe down lifting in the cancel's frame" =>
            P().Down(0, 0, 103, 1779).Slide(0, 0.7, 0, 103, 1779, 720, 1779).Rest(0.7, 2.4, 0, 720, 1779)
               .Slide(2.4, 2.4 + 1 / 60.0, 0, 720, 1779, 900, 1400).Up(2.4 + 1 / 60.0, 0, 900, 1400)
               .Down(1.0, 1, 500, 700).Slide(1.0, 2.6, 1, 500, 700, 650, 760).Up(2.6, 1, 650, 760),
        "two paws: one holding the key, one elsewhere" =>
            P().Down(0, 0, 103, 1779).Rest(0, 2.5, 0, 110, 1779).Up(2.5, 0, 110, 1779)
               .Down(0.2, 1, 800, 1000).Slide(0.2, 1.4, 1, 800, 1000, 900, 1500).Rest(1.4, 2.2, 1, 900, 1500).Up(2.2, 1, 900, 1500),
        "five toes kneading the key" => Knead(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Five toes pressing and lifting all over the key for three seconds, each pushing a little as it presses.</summary>
    private static Paws Knead()
    {
        var p = P();
        float[] xs = { 70, 120, 170, 220, 270 };
        for (int toe = 0; toe < 5; toe++)
            for (double t = toe * 0.07; t < 3.0; t += 0.45)
            {
                float x = xs[toe], y = 1760 + toe * 9;
                p.Down(t, toe, x, y).Slide(t, t + 0.2, toe, x, y, x + 60, y - 15).Rest(t + 0.2, t + 0.35, toe, x + 60, y - 15).Up(t + 0.35, toe, x + 60, y - 15);
            }
        return p;
    }

    private static void Play(SceneFixture s, Paws paws, bool reversed)
    {
        var queue = paws.events.Select((e, i) => (e, i)).OrderBy(x => x.e.t).ThenBy(x => x.i).Select(x => x.e).ToList();
        int next = 0;
        double start = s.world.time.timeAsDouble;
        int frames = (int)Math.Ceiling((paws.End + 0.5) * 60);
        for (int f = 0; f < frames; f++)
        {
            double now = s.world.time.timeAsDouble - start + 1e-6;
            var due = new List<(double t, char kind, int finger, Vector2 at)>();
            while (next < queue.Count && queue[next].t <= now) due.Add(queue[next++]);
            // One frame's events, finger by finger, the fingers in one order or the other.
            var fingers = due.Select(e => e.finger).Distinct().ToList();
            if (reversed) fingers.Reverse();
            foreach (int finger in fingers)
                foreach (var e in due.Where(e => e.finger == finger))
                {
                    long key = 100 + e.finger;
                    if (e.kind == 'd') s.world.input.PointerDown(key, e.at);
                    else if (e.kind == 'm') s.world.input.PointerMove(key, e.at);
                    else s.world.input.PointerUp(key, e.at);
                }
            s.Step();
        }
        Assert.Equal(queue.Count, next);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void OnlyAPersonsSlideAndHoldLeavesTheStage(string script, bool goesHome)
    {
        foreach (bool reversed in new[] { false, true })
        {
            using var s = new SceneFixture();
            s.Step(2);
            var m = s.built.screenManager;
            m.StartStage(Stage);
            s.StepSeconds(3f); // the start overlay has faded
            var key = m.gameScreen.GetComponentInChildren<CallMenuKey>();
            var bow = Camera.main.WorldToScreenPoint(key.transform.position);
            Assert.Equal(103f, bow.X, 0);
            Assert.Equal(1779f, bow.Y, 0);

            Play(s, Script(script), reversed);
            Assert.Equal(goesHome, m.homeScreen.activeSelf);
            Assert.Equal(!goesHome, m.stageObjects[Stage].activeSelf);
            Assert.Equal(goesHome, s.log.Contains($"home from stage {Stage}"));
            if (!goesHome)
            {
                Assert.Equal(key.originPos, key.transform.position);
                Assert.False(key.validDrag);
                Assert.False(key.keyUnlock);
                Assert.Equal(-1, key.holdingPointer);
            }
        }
    }

    [Fact]
    public void InAStageEveryKeyIsIgnored()
    {
        using var s = new SceneFixture();
        s.Step(2);
        var m = s.built.screenManager;
        m.StartStage(Stage);
        s.Step(10);
        foreach (var k in new[] { KeyCode.Escape, KeyCode.Escape, KeyCode.Back, KeyCode.Space, KeyCode.Return, KeyCode.Escape })
        {
            s.world.input.KeyDown(k);
            s.Step();
            s.world.input.KeyUp(k);
            s.Step(5);
        }
        Assert.True(m.stageObjects[Stage].activeSelf);
        Assert.False(m.homeScreen.activeSelf);
        Assert.False(s.application.QuitCalled);
    }
}
