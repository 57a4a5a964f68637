using Mewlark.Desktop.Input;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Scene;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// The game's own random paws (<see cref="Monkey"/>: taps, holds, drags and second fingers over the whole
/// screen, the key lock's strip included) on every stage of the built scene, for minutes of game time each:
/// no stage is ever left.
/// </summary>
public class MonkeyOnTheLockTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(10, 120)]
    [InlineData(30, 120)]
    public void RandomPawingOverTheWholeScreenLeavesNoStage(double touchesPerSecond, int seconds)
    {
        var log = new MemoryLogSink();
        var services = new Services
        {
            log = log, settings = new MemorySettingsStore(), application = new RecordingApplication(), haptics = new RecordingHaptics(),
            screen = new HeadlessScreen(1080, 1920, 0.5f),
        };
        using var world = new World(services, 1);
        var built = GameBootstrap.Build(world, new SceneOptions());
        world.Step(Dt);
        var m = built.screenManager;
        int gestures = 0, keyPresses = 0, keyholeReached = 0;
        var key = m.gameScreen.GetComponentInChildren<Mewlark.Game.Screens.CallMenuKey>(includeInactive: true);
        for (int stage = 0; stage < m.stageObjects.Count; stage++)
        {
            m.StartStage(stage);
            var monkey = new Monkey(100 + stage, touchesPerSecond, 1080, 1920);
            double start = world.time.timeAsDouble;
            bool held = false, inKeyhole = false;
            for (int frame = 0; frame < seconds * 60; frame++)
            {
                monkey.FeedUntil(world.time.timeAsDouble - start, world.input);
                world.Step(Dt);
                if (key.validDrag && !held) keyPresses++;
                if (key.keyUnlock && !inKeyhole) keyholeReached++;
                held = key.validDrag;
                inKeyhole = key.keyUnlock;
                if (frame % 60 == 0) Assert.True(m.stageObjects[stage].activeSelf, $"stage {stage} left after {frame / 60} s");
            }
            Assert.True(m.stageObjects[stage].activeSelf, $"stage {stage} left");
            Assert.False(m.homeScreen.activeSelf);
            gestures += monkey.GesturesStarted;
            // The paws still down are taken off the screen (as a focus loss does), ready for the next stage's.
            for (int slot = 0; slot < Monkey.MaxFingers; slot++) world.input.PointerCancel(PointerKeys.Monkey(slot));
            world.Step(Dt);
            world.Step(Dt);
            Assert.True(m.stageObjects[stage].activeSelf, $"stage {stage} left as the paws went");
        }
        Assert.False(log.Contains("home from stage"));
        Assert.True(gestures > touchesPerSecond * seconds * m.stageObjects.Count * 0.5, $"only {gestures} gestures");
        // The paws did find the key, and some swept it right into the keyhole: it is the hold that kept the lock shut.
        Assert.True(keyPresses >= 20, $"the key was pressed {keyPresses} times");
        Assert.True(keyholeReached >= 1, $"the keyhole was reached {keyholeReached} times in {keyPresses} presses");
    }
}
