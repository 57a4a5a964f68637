/*
 * Checks how a change of screen size reaches behaviours, using a headless screen handed to the
 * world through its services. Probes on several objects write resize messages and updates into one
 * journal, so a single list shows who was told, in what order and whether before the frame's
 * updates. The size is changed between steps, and the news is expected in the next one only.
 */
using Mewlark.Engine.Platform;

namespace Mewlark.Engine.Tests;

internal sealed class ResizeProbe : Behaviour, IScreenResizeHandler
{
    public List<string> journal;
    public string label;
    /// <summary>
    /// Records the size as seen during the call, and whether the object was on, since switched-off
    /// objects can be told too.
    /// </summary>
    public void OnScreenResized() => journal.Add($"{label} {Screen.width}x{Screen.height} {(gameObject.activeInHierarchy ? "on" : "off")}");
    protected override void Update() => journal.Add($"{label}.Update");
}

/// <summary>A new screen size is told, once, at the next frame's start, to every created handler in hierarchy order.</summary>
public sealed class ScreenResizeTests : IDisposable
{
    private readonly HeadlessScreen screen = new(1080, 1920);
    private readonly World world;
    private readonly List<string> journal = new();

    public ScreenResizeTests() => world = new World(new Services { screen = screen });
    public void Dispose() => world.Dispose();

    private ResizeProbe Probe(GameObject go, string label)
    {
        var p = go.AddComponent<ResizeProbe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void EveryCreatedHandlerHearsOfANewSizeOnceBeforeTheFramesSteps()
    {
        var root = new GameObject("Root");
        Probe(root, "root");
        var child = new GameObject("Child", root);
        Probe(child, "child");
        var waiting = new GameObject("Waiting", root);
        Probe(waiting, "waiting");
        var never = new GameObject("Never", root);
        never.SetActive(false);
        Probe(never, "never"); // not yet created: nothing to tell
        world.Step(0.016f);
        waiting.SetActive(false); // created, then switched off
        world.Step(0.016f);
        // Only resize entries contain an "x", so labels must avoid that letter.
        Assert.DoesNotContain(journal, l => l.Contains('x')); // the first frames: no news
        journal.Clear();

        screen.Resize(1920, 1080);
        world.Step(0.016f);
        // The switched-off object hears the news but gets no Update, and the one that was never on
        // is missing altogether.
        Assert.Equal(new[] { "root 1920x1080 on", "child 1920x1080 on", "waiting 1920x1080 off", "root.Update", "child.Update" }, journal);
        journal.Clear();
        world.Step(0.016f);
        Assert.Equal(new[] { "root.Update", "child.Update" }, journal);
    }
}
