using Mewlark.TestSupport;
using System.Numerics;
using Mewlark.Desktop;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;

namespace Mewlark.Desktop.Tests;

public class ScreenNudgeTests
{
    /// <summary>
    /// Zero and negative requests get the default of 60 ms, a request as short as 1 ms is kept, and
    /// a very long one is capped at MaxMilliseconds.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-5, 60)]
    [InlineData(1, 1)]
    [InlineData(250, 250)]
    [InlineData(100000, ScreenNudge.MaxMilliseconds)]
    public void RequestsBecomeThePlatformsLength(long asked, long effective) =>
        Assert.Equal(effective, ScreenNudge.Effective(asked));

    [Fact]
    public void ShakesByAFewPixelsFadingOutOverTheVibration()
    {
        // The 6 is the amplitude in pixels. One millisecond in, the offset must lie above 4 and at
        // most at 7.2; after 50 of the 60 ms it must be under a third of that early value.
        var n = new ScreenNudge(6);
        Assert.Equal(Vector2.Zero, n.OffsetAt(10));
        n.Start(0, 10.0); // platform default: 60 ms
        var early = n.OffsetAt(10.001);
        var late = n.OffsetAt(10.050);
        Assert.True(early.Length() > 4 && early.Length() <= 6 * 1.2f, $"early {early}");
        Assert.True(late.Length() < early.Length() / 3, $"late {late}");
        Assert.Equal(Vector2.Zero, n.OffsetAt(10.061));
        // A time before the start gives no offset either, just like one after the end.
        Assert.Equal(Vector2.Zero, n.OffsetAt(9.99));
        // It swings: consecutive frames sit on opposite sides.
        Assert.True(n.OffsetAt(10.001).X * n.OffsetAt(10.001 + ScreenNudge.SwingSeconds).X < 0);
    }

    [Fact]
    public void HapticsNudgeOnTheirClock()
    {
        // The lambda captures this variable, so assigning to it moves the clock that the haptics
        // read.
        double now = 5;
        var h = new DesktopHaptics(DesktopHaptics.AmplitudeFor(960), () => now);
        Assert.Equal(5f, DesktopHaptics.AmplitudeFor(960));
        // Proportion alone would turn 5 pixels at 960 into about 0.5 at 100; the result of 2 keeps
        // the shake visible on a small picture.
        Assert.Equal(2f, DesktopHaptics.AmplitudeFor(100));
        h.Vibrate(100);
        now = 5.01;
        Assert.NotEqual(Vector2.Zero, h.CurrentOffset());
        // The vibration lasts 100 ms from 5.0, so 5.01 falls inside it and 5.2 after it. Reading
        // the offset does not count as a request.
        now = 5.2;
        Assert.Equal(Vector2.Zero, h.CurrentOffset());
        Assert.Equal(1, h.Requests);
    }
}

public class DesktopApplicationTests
{
    [Theory]
    [InlineData("a%41b")]
    [InlineData("100% cats")]
    [InlineData("with space")]
    [InlineData("hash#tag")]
    [InlineData("what?")]
    [InlineData("plain")]
    public void AFolderNamedAnyWayGetsTheAddressOfThatFolderAndTheGuardLetsItThrough(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mewlark-address", name);
        string address = Mewlark.Engine.Platform.FileAddress.OfFolder(folder);
        // LocalPath undoes percent escapes, so this holds only if the folder's name was escaped
        // first. Left alone, "a%41b" would come back as "aAb", and a '#' or '?' would cut the path
        // short.
        Assert.Equal(folder + "/", new Uri(address).LocalPath);
        Assert.True(DesktopApplication.IsDataFolderUrl(address, folder), address);
        // "%41" is not "A": the folder next door does not answer to it.
        Assert.False(DesktopApplication.IsDataFolderUrl(address, Path.Combine(Path.GetTempPath(), "mewlark-address", "aAb")) && name == "a%41b");
        var opened = new List<string>();
        var app = new DesktopApplication(folder, u => { opened.Add(u); return true; }, 4096, "test");
        Assert.True(app.OpenURL(address));
        Assert.Equal(new[] { address }, opened);
    }

    /// <summary>
    /// An address passes with the https scheme in any letter case and a host, with or without port,
    /// path, query and fragment. A user name, a space or a line break gets it refused, and so do
    /// null and the empty string, without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/cats", true)]
    [InlineData("https://example.org", true)]
    [InlineData("https://sub.example.org:8443/a?b=c#d", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("http://example.org", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://", false)]
    [InlineData("https:///path", false)]
    [InlineData("https://user:pw@example.org", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("https://example.org/\n--flag", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("not a url at all", false)]
    public void OnlyAbsoluteHttpsAddressesWithAHostGoOut(string url, bool opens)
    {
        var opened = new List<string>();
        var app = new DesktopApplication("/tmp", u => { opened.Add(u); return true; }, 4096, "test");
        var previous = Log.Sink;
        var log = new MemoryLogSink();
        Log.Sink = log;
        try
        {
            Assert.Equal(opens, app.OpenURL(url));
            // Checks the opener as well as the result: a refused address must never reach it, and
            // must leave a line in the log.
            Assert.Equal(opens ? 1 : 0, opened.Count);
            if (!opens) Assert.True(log.Contains("Refused to open"));
        }
        finally { Log.Sink = previous; }
    }

    /// <summary>
    /// The folder matches with or without its final slash. The dotted path climbs three levels and
    /// ends at /etc/, and data2 shows that a shared beginning is not enough. A host or a query also
    /// rules an address out, even when the path is right.
    /// </summary>
    [UnixTheory("the addresses name Unix paths")]
    [InlineData("file:///srv/mewlark/data/", true)]
    [InlineData("file:///srv/mewlark/data", true)]
    [InlineData("file:///srv/mewlark/data/Mewlark20240131154502PM.png", false)] // a file in it
    [InlineData("file:///srv/mewlark/data/../../../etc/", false)]
    [InlineData("file:///srv/mewlark/", false)]                              // the folder above
    [InlineData("file:///srv/mewlark/data2/", false)]
    [InlineData("file://host/srv/mewlark/data/", false)]
    [InlineData("file:///srv/mewlark/data/?x=1", false)]
    [InlineData("file:///etc/passwd", false)]
    public void OnlyTheDataFolderItselfOpensAsAFileAddress(string url, bool opens)
    {
        var opened = new List<string>();
        var app = new DesktopApplication("/srv/mewlark/data", u => { opened.Add(u); return true; }, 4096, "test");
        var previous = Log.Sink;
        Log.Sink = new MemoryLogSink();
        try { Assert.Equal(opens, app.OpenURL(url)); }
        finally { Log.Sink = previous; }
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void AFailingOpenerIsReportedAsRefused()
    {
        // An exception from the opener has to stop inside OpenURL and turn into false, so the
        // caller sees it as a refusal.
        var app = new DesktopApplication("/tmp", _ => throw new InvalidOperationException("no browser"), 1, "test");
        Assert.False(app.OpenURL("https://example.org"));
    }

    [Fact]
    public void FocusChangesAreRaisedOnceEach()
    {
        var app = new DesktopApplication("/tmp", _ => true, 1, "test");
        var seen = new List<bool>();
        app.focusChanged += seen.Add;
        // The application starts out focused, so the first true raises nothing. Repeats are
        // dropped as well, which leaves three events from six calls.
        foreach (var f in new[] { true, false, false, true, true, false }) app.SetFocus(f);
        Assert.Equal([false, true, false], seen);
    }

    [Fact]
    public void ReleaseRunsTheAssetHookAndQuitIsRemembered()
    {
        var app = new DesktopApplication("/data", _ => true, 8192, "Linux");
        int released = 0;
        app.OnReleaseAssets = () => released++;
        app.ReleaseUnusedAssets();
        Assert.Equal(1, released);
        Assert.False(app.QuitRequested);
        // Quit only sets a flag to be read later; it does not end the process, or the test run
        // would stop here.
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(("/data", 8192L, "Linux"), (app.dataPath, app.systemMemoryMB, app.platformName));
    }
}

public class AudioRulesTests
{
    /// <summary>
    /// Finite values are held within 0.01 to 100. NaN and infinity fall back to normal speed, 1, so
    /// infinity does not end up at the upper limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(250f, 100f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void PitchStaysInsideWhatSdlAccepts(float asked, float used) =>
        Assert.Equal(used, SdlAudioBackend.ClampPitch(asked));

    /// <summary>
    /// NaN becomes silence here, not normal loudness, and a gain above 1 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void GainIsNeverNegative(float asked, float used) =>
        Assert.Equal(used, SdlAudioBackend.ClampGain(asked));

    [Fact]
    public void SilentVoicesEndWhenTheirClipWould()
    {
        // Counted in Stopwatch ticks, the unit in which the voice measures how long a clip has
        // run.
        long ticks = 0;
        var voice = new SdlAudioBackend.SilentVoice(null, () => ticks);
        long second = System.Diagnostics.Stopwatch.Frequency;
        voice.Play(new float[22050], 44100, loop: false); // half a second
        Assert.True(voice.IsPlaying);
        // 22050 samples at 44100 per second last 0.5 s, so the voice is still playing at 0.4 s and
        // has ended by 0.6 s.
        ticks = second * 4 / 10;
        Assert.True(voice.IsPlaying);
        ticks = second * 6 / 10;
        Assert.False(voice.IsPlaying);

        // Set before Play. At double speed the half second shrinks to 0.25 s, so 0.3 s after the
        // new start the voice is done. The clock is moved on with += because Play counts from the
        // current time, not from zero.
        voice.Pitch = 2; // twice as fast: a quarter second
        voice.Play(new float[22050], 44100, loop: false);
        ticks += second * 3 / 10;
        Assert.False(voice.IsPlaying);

        // Ten samples last well under a millisecond, yet the looping voice still plays 100 s
        // later; only Stop ends it.
        voice.Play(new float[10], 44100, loop: true);
        ticks += second * 100;
        Assert.True(voice.IsPlaying);
        voice.Stop();
        Assert.False(voice.IsPlaying);

        // A clip without samples has no length, so it is over at once even though the clock has
        // not moved.
        voice.Play(Array.Empty<float>(), 44100, loop: false);
        Assert.False(voice.IsPlaying);
    }
}
