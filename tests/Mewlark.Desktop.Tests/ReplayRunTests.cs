/*
 * Plays recorded touch scripts through the real game loop inside the test process and then
 * inspects the live scene. Play does the shared work: it parses options as the command line would,
 * opens a headless session, builds the world, runs a fixed number of frames with the script as a
 * touch source, and hands the scene to the test's check. The check runs before the world and
 * session are disposed, so scene objects must not be kept beyond it. Seed and time step are fixed
 * so that a script meets the same scene at the same frame.
 */
using Mewlark.Desktop;
using Mewlark.Desktop.Input;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// The scripts in tests/replays played on the real desktop session (headless SDL, the built scene, the game
/// loop feeding the script's touches), each checked for what its comment says it shows.
/// </summary>
[Collection(SdlCollection.Name)]
public class ReplayRunTests
{
    /// <summary>
    /// Walks up from the test's output folder to the root of the drive and takes the first
    /// tests/replays folder that holds the script. This works from whatever build folder depth, as
    /// long as the output lies below the source tree.
    /// </summary>
    private static string ReplayFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "replays", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"tests/replays/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>Plays a script for the given frames at 60 a second, then hands the live scene to <paramref name="check"/>.</summary>
    private static void Play(string script, int frames, Action<GameBootstrap.Built, World> check, params string[] more)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "mewlark-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var oldSink = Log.Sink;
        var log = new MemoryLogSink();
        Log.Sink = log;
        // Both start as null so that the finally block can dispose just what was opened if a step
        // in between throws.
        DesktopSession session = null;
        World world = null;
        try
        {
            var args = new List<string> { "--headless", "--camera", "none", "--permissions", "denied", "--seed", "1",
                "--fixed-dt", "0.0166667", "--frames", frames.ToString(), "--replay", ReplayFile(script), "--data-dir", dataDir };
            // A test's own options, such as the stage or the window size, come after the shared
            // ones.
            args.AddRange(more);
            var options = CommandLine.Parse(args);
            var replay = ReplayScript.Load(options.Replay);
            var settings = new FileSettingsStore(Path.Combine(dataDir, "settings"));
            session = DesktopSession.Open(options, dataDir, log, settings);
            world = new World(session.Services, options.Seed ?? 1);
            // Without --stage the start stage is -1, which the menu and mix scripts use to begin
            // outside a stage.
            var built = GameBootstrap.Build(world, new SceneOptions { startStage = options.Stage ?? -1, mixStages = options.Mix });
            var loopSettings = new GameLoopSettings { MaxFrames = options.Frames, FixedDt = options.FixedDt };
            loopSettings.TouchSources.Add(replay);
            var loop = new GameLoop(world, session.CreateHost(world), loopSettings);
            loop.Run();
            // A loop that stopped early would leave the script half played, and the checks would
            // then look at the wrong moment.
            Assert.Equal(frames, loop.FramesRun);
            // An error that was logged and survived would not stop the loop, so the log is
            // searched for one as well.
            Assert.DoesNotContain(log.lines, l => l.StartsWith("[error]"));
            check(built, world);
        }
        finally
        {
            // The world goes first because it was built on the session's services. The sink is put
            // back last, so that what is logged while closing still lands in this test's log.
            world?.Dispose();
            session?.Dispose();
            Log.Sink = oldSink;
            // A folder that cannot be deleted is left behind, since an exception here would hide
            // the test's real result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The home screen is checked too, because an active stage alone would not show that the game
    /// has left it.
    /// </summary>
    private static bool OnStage(ScreenManager m, int stage) =>
        m.gameScreen.activeSelf && !m.homeScreen.activeSelf && m.currentStage == stage && m.stageObjects[stage].activeSelf;

    private static CallMenuKey Key(ScreenManager m) => m.gameScreen.GetComponentInChildren<CallMenuKey>();

    [Fact]
    public void TheKeySlidIntoTheKeyholeAndHeldThereUntilTheRingFillsEndsOnTheHomeScreen()
    {
        // 330 frames are 5.5 s at 60 a second, which has to cover the slide, the hold and the
        // change of screen.
        Play("key_unlock_stage3.txt", 330, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(m.homeScreen.activeSelf);
            Assert.False(m.gameScreen.activeSelf);
            Assert.All(m.stageObjects, s => Assert.False(s.activeSelf));
        }, "--stage", "3");
    }

    [Fact]
    public void TheKeySlidIntoTheKeyholeAndLetGoBeforeTheRingFillsSpringsBack()
    {
        Play("key_early_stage3.txt", 330, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(OnStage(m, 3));
            var key = Key(m);
            // The comparison is exact, so the spring back must have finished and put the key on
            // its starting point, not just near it.
            Assert.Equal(key.originPos, key.transform.position);
            Assert.False(key.keyUnlock);
        }, "--stage", "3");
    }

    [Fact]
    public void TheKeyLetGoShortOfTheKeyholeSpringsBackAndTheStageGoesOn()
    {
        Play("key_short_stage3.txt", 300, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(OnStage(m, 3));
            var key = Key(m);
            Assert.Equal(key.originPos, key.transform.position);
            Assert.False(key.validDrag);
            Assert.False(key.keyUnlock);
        }, "--stage", "3");
    }

    [Fact]
    public void ASecondPawJitteringRightOfTheLockNeverOpensIt()
    {
        Play("key_two_paws_stage3.txt", 300, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(OnStage(m, 3));
            var key = Key(m);
            Assert.Equal(key.originPos, key.transform.position);
            // At the end no pointer holds the key; -1 stands for none, as pointer 0 is a real
            // finger.
            Assert.Equal(-1, key.holdingPointer);
        }, "--stage", "3");
    }


    [Fact]
    public void TheHeldButterflyFollowsItsFingerWithTheOffsetOfThePress()
    {
        // Held from screen (252, 1218) as it flies in, and moved to (372, 1138).
        Play("hold_butterfly_stage4.txt", 130, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(OnStage(m, 4));
            var prey = m.stageObjects[4].GetComponentInChildren<Butterfly>();
            // Finger 0 still holds the butterfly when the run stops at frame 130, so the position
            // below is one taken in the middle of a drag.
            Assert.Equal(0, prey.fingerId);
            // The finger ends at world (-168, 178); the butterfly keeps the offset it had to the finger at the press.
            Assert.InRange(prey.positionOffset.Length(), 0f, 150f);
            // World positions count from the middle of the screen: 372 - 540 = -168 and 1138 - 960
            // = 178. The last argument compares to one decimal place.
            Assert.Equal(-168f + prey.positionOffset.X, prey.transform.position.X, 1);
            Assert.Equal(178f + prey.positionOffset.Y, prey.transform.position.Y, 1);
        }, "--stage", "4");
    }

    /// <summary>
    /// Scripts hold touch points in screen pixels, so each size needs a script of its own, and the
    /// two must be changed together.
    /// </summary>
    [Theory]
    [InlineData("menu_info_540x960.txt", "540x960")]
    [InlineData("menu_info_1536x2048.txt", "1536x2048")]
    public void TheMenuScriptShowsTheInformationTabOnItsSecondPage(string script, string size)
    {
        Play(script, 300, (b, w) =>
        {
            var m = b.screenManager;
            Assert.True(m.homeScreen.activeSelf);
            Assert.True(m.menuScreen.gameObject.activeInHierarchy);
            var menu = m.menuScreen.GetComponentInChildren<MenuScreenMask>(true);
            Assert.True(menu.infoContents.activeInHierarchy);
            Assert.False(menu.optionContents.activeSelf);
            var snap = menu.infoContents.GetComponentInChildren<ScrollSnap>();
            Assert.Equal(snap.snapToX, snap.snapTo.X);
            // Precision 0 compares whole units, which allows the scrolled page a small remainder
            // as it settles on its snap point.
            Assert.Equal(snap.snapToX, snap.contents.anchoredPosition.X, 0);
        }, "--size", size);
    }

    [Theory]
    [InlineData("menu_options_540x960.txt", "540x960")]
    [InlineData("menu_options_1536x2048.txt", "1536x2048")]
    public void TheOptionsScriptTurnsVibrationOnAndSetsThePreyToFast(string script, string size)
    {
        Play(script, 300, (b, _) =>
        {
            var m = b.screenManager;
            Assert.True(m.menuScreen.gameObject.activeInHierarchy);
            var menu = m.menuScreen.GetComponentInChildren<MenuScreenMask>(true);
            Assert.True(menu.optionContents.activeInHierarchy);
            Assert.True(m.vibrateOn);
            Assert.Equal(2f, m.speedOption);
            // The fallback values, 0 here and 1 below, differ from the expected ones, so a setting
            // that was not stored fails the test instead of passing by default.
            Assert.Equal(1, Prefs.GetInt(ScreenManager.KeyVibrate, 0));
            Assert.Equal(2f, Prefs.GetFloat(ScreenManager.KeySpeedOption, 1f));
        }, "--size", size);
    }
    [Fact]
    public void TheMixScriptChoosesThreeStagesBySlidingAndPlaysThemInTurn()
    {
        // 20 s: the mix starts at 3.6 s and changes stage once, at 18.6 s.
        Play("mix_slide_three_540x960.txt", 1200, (b, _) =>
        {
            var m = b.screenManager;
            Assert.Equal(new[] { 1, 2, 3 }, m.mixList);
            Assert.False(m.homeScreen.activeSelf);
            // The mix must still be going when the run stops, as the checks below look at it
            // between two changes of stage.
            Assert.True(m.IsRoutineRunning(ScreenManager.MixRoutineName));
            Assert.Contains(m.currentStage, new[] { 1, 2, 3 });
            // Two of the cycle's three stages have played; the one left is not the one on show.
            var left = Assert.Single(m.mixListCopy);
            Assert.NotEqual(m.currentStage, left);
            Assert.True(m.stageObjects[m.currentStage].activeSelf);
            // One active stage in the whole list shows that the change at 18.6 s also switched the
            // earlier stage off.
            Assert.Equal(1, m.stageObjects.Count(s => s.activeSelf));
            Assert.True(m.canvasBG[m.currentStage].gameObject.activeSelf);
            Assert.Equal(1, m.canvasBG.Count(g => g.gameObject.activeSelf));
            // Full opacity means that the background's fade has ended in the 1.4 s between the
            // change and the end of the run.
            Assert.Equal(1f, m.canvasBG[m.currentStage].alpha);
            foreach (int stage in new[] { 1, 2, 3 }) Assert.Equal(1, Prefs.GetInt(ButtonSelect.Key(stage), 0));
            // The fallback is -1, so reading 0 proves that stage 0 was stored as not chosen and is
            // not simply missing.
            Assert.Equal(0, Prefs.GetInt(ButtonSelect.Key(0), -1));
        }, "--size", "540x960");
    }
}
