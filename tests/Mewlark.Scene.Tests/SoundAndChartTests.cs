/*
 * Drives the built game through a scene fixture with scripted fingers, then checks the sound
 * controls and the catch chart by what reaches the settings store, the mixer, the silent audio
 * backend's voices and the chart's segments. The sound tests open the menu and swipe to the second
 * page before they touch a control, since a tap lands wherever the control is at that moment. The
 * restart test passes one store to two fixtures in turn. The chart test combines a prepared store
 * with a clock it can move, so its day columns are predictable.
 */
using Mewlark.Engine.Audio;
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

/// <summary>The options tab's second page in the built game: the sound card's controls and the catch chart.</summary>
public sealed class SoundAndChartTests
{
    /// <summary>
    /// Fixed so that the dates in ChartStore fall in known columns: with fourteen days ending on
    /// the 25th, column 0 is the 12th and column 13 is today.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 25, 20, 0, 0);

    /// <summary>
    /// A clock that stands still until a test sets Now, which lets midnight pass without waiting
    /// for it.
    /// </summary>
    private sealed class Clock(DateTime now) : ILocalClock
    {
        public DateTime Now { get; set; } = now;
    }

    /// <summary>
    /// Goes through the main camera, so it holds only for the layout of the moment; take the point
    /// again after anything has moved.
    /// </summary>
    private static Vector2 ScreenOf(Transform t) => Camera.main.WorldToScreenPoint(t.position).XY();

    /// <summary>Opens the menu and swipes the options tab to its second page, as a finger would.</summary>
    private static void OpenSecondPage(SceneFixture s)
    {
        var m = s.built.screenManager;
        m.menuScreen.gameObject.SetActive(true);
        s.Step(60); // the page tour glides back to the first page
        var input = s.world.input;
        var from = new Vector2(800, 1000);
        input.PointerDown(5, from);
        s.Step();
        // Five moves of 110, with a step after each, carry the finger from x 800 to 250. The
        // release is at that same last point, so it adds no movement of its own.
        for (int i = 1; i <= 5; i++)
        {
            input.PointerMove(5, from - new Vector2(110 * i, 0));
            s.Step();
        }
        input.PointerUp(5, from - new Vector2(550, 0));
        // Gives the page time to settle; Tap works out its target from the control's current
        // position.
        s.Step(80);
        Assert.True(s.built.screens.soundPage.position.X > -540 && s.built.screens.soundPage.position.X < 540, "the second page is on screen");
    }

    /// <summary>
    /// Press and release fall in separate steps, so the game sees the finger down for a step before
    /// it lifts.
    /// </summary>
    private static void Tap(SceneFixture s, Transform t, long finger = 1)
    {
        var at = ScreenOf(t);
        s.world.input.PointerDown(finger, at);
        s.Step();
        s.world.input.PointerUp(finger, at);
        s.Step();
    }

    /// <summary>
    /// Matches a voice by the samples it last played, so a voice that has since played another clip
    /// is no longer found. The cast requires the fixture to run on the null backend.
    /// </summary>
    private static NullAudioBackend.NullVoice[] VoicesOf(SceneFixture s, AudioClip clip) =>
        ((NullAudioBackend)s.world.services.audio).voices.Where(v => v.lastSamples == clip.samples).ToArray();

    [Fact]
    public void TheClickSoundsSwitchSilencesTheClickUnlockAndShutterAndNoPreySound()
    {
        using var s = new SceneFixture();
        s.Step(2);
        var m = s.built.screenManager;
        OpenSecondPage(s);
        Tap(s, s.built.screens.sound.clicks.transform);
        Assert.False(m.interfaceSounds);
        // The fallback of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, s.settings.GetInt("InterfaceSounds", -1));
        Assert.Equal(0f, VoicesOf(s, Sounds.Click).Single().volume); // the switch's own click, already silent

        m.UnlockSound();
        // Plays the shutter's source directly, so no photo has to be taken. A silenced sound still
        // gets a voice; only its volume is 0, which is why Single finds one.
        s.built.catCamera.audio.Play();
        Assert.Equal(0f, VoicesOf(s, Sounds.Unlock).Single().volume);
        Assert.Equal(0f, VoicesOf(s, Sounds.Shutter).Single().volume);

        // A paw on the laser dot: its sound plays at the volume's gain (80: 0.64) times its own.
        m.StartStage(0);
        s.Step(30);
        var dot = s.world.FindAll<TouchListner>().First(p => p.gameObject.activeInHierarchy);
        Tap(s, dot.transform, finger: 3);
        var zap = VoicesOf(s, Sounds.Zap);
        Assert.NotEmpty(zap);
        Assert.All(zap, v => Assert.Equal(0.64f * dot.GetComponent<AudioSource>().volume, v.volume, 4));

        // Every source in the game: silenced exactly when it is the manager's or the cat camera's.
        var interfaceSources = new[] { m.audio, s.built.catCamera.audio };
        foreach (var source in s.world.FindAll<AudioSource>(true))
            Assert.Equal(interfaceSources.Contains(source) ? 0f : 0.64f * source.volume, source.mixedVolume, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheVolumeFollowsTheFingerThatPressedItAndTheSoundChoicesSurviveARestart(bool otherFirst)
    {
        var store = new MemorySettingsStore();
        using (var s = new SceneFixture(store: store))
        {
            s.Step(2);
            OpenSecondPage(s);
            var slider = s.built.screens.sound.slider;
            var track = (RectTransform)slider.transform;
            // Maps 0 to 100 onto the track from -reach to +reach: volume 35 gives -reach + 0.7 *
            // reach, a point 0.3 of the reach left of the middle.
            Vector2 At(int volume) => Camera.main.WorldToScreenPoint(track.TransformPoint(new Vector3(-slider.reach + 2 * slider.reach * volume / 100f, 0, 0))).XY();
            var elsewhere = new Vector2(540, 1850);
            var input = s.world.input;
            // Sends both fingers' events before one step, in the order otherFirst picks. The
            // slider has to follow finger 1 whichever event arrives first.
            void Both(Action<long, Vector2> sliderPaw, Action<long, Vector2> otherPaw, Vector2 p, Vector2 q)
            {
                if (otherFirst) otherPaw(2, q);
                sliderPaw(1, p);
                if (!otherFirst) otherPaw(2, q);
                s.Step();
            }
            Both(input.PointerDown, input.PointerDown, At(35), elsewhere);
            Assert.Equal(35, s.built.screenManager.volume); // the knob jumps under the finger
            Both(input.PointerMove, input.PointerMove, At(45), elsewhere + new Vector2(200, 0));
            Both(input.PointerMove, input.PointerMove, At(60), elsewhere + new Vector2(-300, 0));
            Assert.Equal(60, s.built.screenManager.volume);
            Both(input.PointerUp, input.PointerUp, At(60), elsewhere);
            Assert.Equal(60, store.GetInt("Volume"));
            // The gain is the square of the volume's fraction: 0.6 * 0.6 = 0.36, just as 80 gives
            // 0.64.
            Assert.Equal(0.36f, s.world.services.mixer.masterVolume, 5);
            Assert.Equal("60", slider.valueText.text);
            Assert.Equal(-slider.reach + 1.2f * slider.reach, slider.knob.anchoredPosition.X, 2);

            Tap(s, s.built.screens.sound.mute.transform, finger: 4);
            Assert.True(s.world.services.mixer.mute);
            Assert.Equal(1, store.GetInt("Mute"));
        }
        // The first game is disposed by now, so whatever this one knows of the choices came
        // through the store.
        using var again = new SceneFixture(store: store);
        again.Step(2);
        Assert.Equal(60, again.built.screenManager.volume);
        Assert.Equal(0.36f, again.world.services.mixer.masterVolume, 5);
        Assert.True(again.world.services.mixer.mute);
        again.built.screenManager.menuScreen.gameObject.SetActive(true);
        again.Step(2);
        Assert.True(again.built.screens.sound.mute.isOn);
        Assert.True(again.built.screens.sound.clicks.isOn);
        Assert.Equal("60", again.built.screens.sound.slider.valueText.text);
    }

    /// <summary>
    /// Day counts and totals have separate keys. Stage 6 has 40 in total but only 10 on a listed
    /// day, so a total summed from the columns would show up as wrong.
    /// </summary>
    private static MemorySettingsStore ChartStore()
    {
        var store = new MemorySettingsStore();
        store.SetString("CatchesDays", "20261211 20261212 20261225");
        store.SetInt("CatchesOn20261211_3", 9); // fourteen days before: beyond the chart
        store.SetInt("CatchesOn20261212_3", 2);
        store.SetInt("CatchesOn20261225_0", 5);
        store.SetInt("CatchesOn20261225_6", 10);
        store.SetInt("Catches6", 40);
        store.SetInt("Catches3", 11);
        return store;
    }

    /// <summary>
    /// Segments lie day after day, with one per stage in the order of chart.stages. The stage must
    /// be in that list: IndexOf would otherwise give -1 and point at the previous day's last
    /// segment.
    /// </summary>
    private static RectTransform Segment(CatchChart chart, int day, int stage) => chart.segments[day * chart.stages.Length + Array.IndexOf(chart.stages, stage)];

    private static int[] Shown(CatchChart chart, int day) =>
        chart.stages.Where(st => Segment(chart, day, st).gameObject.activeSelf).ToArray();

    [Fact]
    public void TheChartStacksEachDaysCatchesInTheStagesColoursAndFollowsCatchesAndTheNight()
    {
        var clock = new Clock(Evening);
        using var s = new SceneFixture(store: ChartStore(), clock: clock);
        s.Step(2);
        s.built.screenManager.menuScreen.gameObject.SetActive(true);
        s.Step(2);
        var chart = s.built.screens.chart;
        Assert.Equal(Stages.All.Select(i => i.number), chart.stages);

        // Today (the last column): 5 laser catches under 10 fish catches, on a scale of 20 over 280 units.
        Assert.Equal(new[] { 0, 6 }, Shown(chart, 13));
        Assert.Equal(0f, Segment(chart, 13, 0).anchoredPosition.Y);
        // 5 of 20 over 280 units is 70. The segment is drawn 2 units shorter while the next still
        // starts at 70, which leaves a thin gap between them.
        Assert.Equal(70f - 2f, Segment(chart, 13, 0).sizeDelta.Y, 3);
        Assert.Equal(70f, Segment(chart, 13, 6).anchoredPosition.Y, 3);
        Assert.Equal(140f - 2f, Segment(chart, 13, 6).sizeDelta.Y, 3);
        Assert.Equal(Stages.All.Single(i => i.number == 6).colour, Segment(chart, 13, 6).GetComponent<Image>().color);
        Assert.Equal(Stages.Count, Stages.All.Select(i => i.colour).Distinct().Count());
        Assert.Equal(new[] { 3 }, Shown(chart, 0)); // the 12th, thirteen days back
        // 2 of 20 over 280 units is 28, less the same gap of 2.
        Assert.Equal(28f - 2f, Segment(chart, 0, 3).sizeDelta.Y, 3);
        for (int d = 1; d < 13; d++) Assert.Empty(Shown(chart, d));
        Assert.Equal("20", chart.scaleTop.text);
        Assert.Equal("10", chart.scaleMiddle.text);
        Assert.Equal("12", chart.dayLabels[0].text);
        Assert.Equal("25", chart.dayLabels[13].text);
        Assert.Equal(chart.todayColor, chart.dayLabels[13].color);
        Assert.Equal(chart.dayColor, chart.dayLabels[12].color);
        Assert.Equal("40", chart.totals[Array.IndexOf(chart.stages, 6)].text);
        Assert.Equal("11", chart.totals[Array.IndexOf(chart.stages, 3)].text);

        // Six more fish: the busiest day holds 21, and the scale goes up to 50.
        for (int i = 0; i < 6; i++) CatchLedger.Of(s.world).Add(6);
        s.Step();
        Assert.Equal("50", chart.scaleTop.text);
        Assert.Equal("25", chart.scaleMiddle.text);
        // On the scale of 50 the same 5 catches shrink to 5 / 50 * 280 = 28, and the 16 fish above
        // them take 89.6.
        Assert.Equal(28f - 2f, Segment(chart, 13, 0).sizeDelta.Y, 3);
        Assert.Equal(28f, Segment(chart, 13, 6).anchoredPosition.Y, 3);
        Assert.Equal(89.6f - 2f, Segment(chart, 13, 6).sizeDelta.Y, 3);
        Assert.Equal("46", chart.totals[Array.IndexOf(chart.stages, 6)].text);

        // Past midnight the columns move one to the left; the 12th leaves the chart.
        clock.Now = Evening.AddHours(5);
        // 20:00 plus five hours is 01:00 on the 26th. No catch comes with the new day, so the
        // chart gets just over a second to notice the date, where a catch needed a single step.
        s.StepSeconds(1.1f);
        Assert.Equal("26", chart.dayLabels[13].text);
        Assert.Empty(Shown(chart, 13));
        Assert.Equal(new[] { 0, 6 }, Shown(chart, 12));
        Assert.Empty(Shown(chart, 0));
        Assert.Equal("13", chart.dayLabels[0].text);
    }

    /// <summary>
    /// The rows cover both sides of a boundary: 5 stays 5, while 6 goes to 10. Zero still gives 5,
    /// so an empty chart has a scale above zero. For int.MaxValue, 2,000,000,000 is too small and
    /// the next step, 5,000,000,000, does not fit an int, so the top stays at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 5)]
    [InlineData(6, 10)]
    [InlineData(11, 20)]
    [InlineData(21, 50)]
    [InlineData(100, 100)]
    [InlineData(101, 200)]
    [InlineData(1234, 2000)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void TheScaleRoundsTheBusiestDayUpToOneTwoOrFiveTimesATen(int busiest, int top) =>
        Assert.Equal(top, CatchChart.ScaleFor(busiest));
}
