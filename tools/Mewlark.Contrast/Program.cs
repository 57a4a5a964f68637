/*
 * Measures how well moving prey stands out from the floor to a two-cone eye, as a command-line
 * tool that prints one table row per stage. Main reads the options and hands each stage to
 * Measure, which builds a fresh world and steps it from moment to moment. At each moment
 * MeasureFrame renders the same instant several times with different renderers switched on, and
 * the differences between those frames tell which pixels belong to which prey. The frames share
 * one backend and the live scene's enabled flags, so whatever is switched off for a render is
 * switched on again before the world steps on.
 */
using System.Globalization;
using Mewlark.Desktop;
using Mewlark.Engine.Assets;
using Mewlark.Engine.Rendering;
using Mewlark.Scene;
using Mewlark.TestSupport;

namespace Mewlark.Contrast;

/// <summary>
/// What a cat sees of each stage's prey: runs stages headless on the CPU renderer, finds every prey's own
/// pixels (the frame with and without it), and prints the two-cone contrast between the prey and the floor
/// around it. Also writes each moment's screenshot and its two-cone view as PNGs.
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        var stages = Enumerable.Range(0, 11).ToArray();
        var moments = new[] { 3f, 6f, 9f };
        (int w, int h) size = (540, 960);
        int seed = 1;
        string outDir = null;
        bool each = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ goes on to the next option: with
            // "--seed 5" at 0 and 1, i becomes 1 here and 2 after the pass. When no value is left
            // i stays put, and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--stages": stages = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--moments": moments = Next().Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--size":
                    var wh = Next().Split('x');
                    size = (int.Parse(wh[0]), int.Parse(wh[1]));
                    break;
                case "--seed": seed = int.Parse(Next()); break;
                case "--out": outDir = Next(); break;
                case "--each": each = true; break;
                case "--help":
                    Console.WriteLine("Mewlark.Contrast [--stages 0,1,..] [--moments 3,6,9] [--size WxH] [--seed N] [--out DIR] [--each]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Mewlark.Contrast: unknown option {args[i]}");
                    // An unknown option ends with status 2 before any stage runs; a value that
                    // does not parse throws instead.
                    return 2;
            }
        }
        if (outDir != null) Directory.CreateDirectory(outDir);
        // Set before the first Measure, which passes this sink on to the services of each world.
        Log.Sink = new MemoryLogSink();
        Console.WriteLine($"two-cone contrast at {size.w}x{size.h}, seed {seed}, moments {string.Join(", ", moments)} s");
        Console.WriteLine("| stage | prey seen | median dE | lowest dE | median dJ (lightness) | median db (blue-yellow) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (int stage in stages)
        {
            var samples = Measure(stage, size.w, size.h, seed, moments, outDir);
            Console.WriteLine(Row(stage, samples));
            if (each)
                foreach (var x in samples)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  stage {stage}: prey J {x.prey.J:0.0} b {x.prey.b:0.0}, floor J {x.floor.J:0.0} b {x.floor.b:0.0}, {x.pixels} px, dE {x.DeltaE:0.0}"));
            if (stage == 6)
            {
                // Lightness runs from 0 to 100, so this keeps the samples whose prey is in the
                // lighter half and sums them up in a second row; they count in the first row too.
                var white = samples.Where(s => s.prey.J > 50).ToList();
                if (white.Count > 0) Console.WriteLine(Row(6, white, " (white koi)"));
            }
        }
        return 0;
    }

    private static string Row(int stage, List<Sample> samples, string note = "")
    {
        // Median and Min below both need at least one sample.
        if (samples.Count == 0) return $"| {stage}{note} | 0 | - | - | - | - |";
        // An even count gives the upper of the two middle values, not their mean: 4, 7, 9, 12
        // gives a[2] = 9.
        static float Median(IEnumerable<float> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        var c = CultureInfo.InvariantCulture;
        // Each column takes its median by itself, so the figures in one row may come from
        // different prey. The last two drop the sign: they tell how far apart prey and floor are,
        // not which is lighter or yellower.
        return string.Format(c, "| {0}{1} | {2} | {3:0.0} | {4:0.0} | {5:0.0} | {6:0.0} |", stage, note, samples.Count,
            Median(samples.Select(s => s.DeltaE)), samples.Min(s => s.DeltaE),
            Median(samples.Select(s => MathF.Abs(s.prey.J - s.floor.J))), Median(samples.Select(s => MathF.Abs(s.prey.b - s.floor.b))));
    }

    private readonly record struct Sample(TwoCone prey, TwoCone floor, int pixels)
    {
        public float DeltaE => prey.DistanceTo(floor);
    }

    private static List<Sample> Measure(int stage, int pixelWidth, int pixelHeight, int seed, float[] moments, string outDir)
    {
        var geometry = new ScreenGeometry(pixelWidth, pixelHeight);
        var backend = new CpuReferenceRenderer(pixelWidth, pixelHeight);
        var services = new Services
        {
            log = Log.Sink, settings = new MemorySettingsStore(), renderer = backend,
            screen = new HeadlessScreen(geometry.ReferenceWidth, ScreenGeometry.ReferenceHeight, geometry.RenderScale),
        };
        var samples = new List<Sample>();
        using var world = new World(services, seed);
        GameBootstrap.Build(world, new SceneOptions { startStage = stage });
        float t = 0;
        foreach (float moment in moments)
        {
            // t carries over between moments, so 3, 6, 9 steps about three seconds each time. Time
            // does not run back: a moment smaller than the one before takes no step and measures
            // the same instant again.
            for (; t < moment; t += Dt) world.Step(Dt);
            // MeasureFrame is an iterator and does nothing until enumerated; AddRange runs it to
            // its end here, before the next step.
            samples.AddRange(MeasureFrame(world, backend, stage, moment, outDir));
        }
        return samples;
    }

    private static IEnumerable<Sample> MeasureFrame(World world, CpuReferenceRenderer backend, int stage, float moment, string outDir)
    {
        int w = backend.OutputWidth, h = backend.OutputHeight;
        var camera = Camera.main;
        // Collected while the prey is still switched on, since PreyRenderers passes over disabled
        // renderers.
        var preys = PreyRenderers(world);
        // The screen's controls (the key lock, the catches) are not the floor a prey lies on.
        // Only the canvases are switched off, not their objects: the screen manager lives on one.
        var controls = world.FindAll<Canvas>().Where(c => c.sortingLayer != SortingLayers.Background && c.enabled).ToList();
        // The list was fixed by ToList and holds only canvases that were on, so the later loop
        // restores exactly these and leaves the others off.
        foreach (var c in controls) c.enabled = false;
        var all = Render(backend, camera);
        if (outDir != null)
        {
            string name = Path.Combine(outDir, string.Create(CultureInfo.InvariantCulture, $"stage{stage}_{w}x{h}_{moment:0.#}s"));
            Png.EncodeToFile(name + ".png", all, w, h);
            Png.EncodeToFile(name + "_cat.png", TwoCone.View(all), w, h);
        }
        foreach (var r in preys.SelectMany(p => p)) r.enabled = false;
        var floor = Render(backend, camera);
        var masks = new List<bool[]>();
        // Each prey is drawn alone over the bare floor, so its mask is whole even where another
        // prey covers it in the full frame.
        foreach (var group in preys)
        {
            foreach (var r in group) r.enabled = true;
            var with = Render(backend, camera);
            foreach (var r in group) r.enabled = false;
            masks.Add(Differs(with, floor));
        }
        foreach (var r in preys.SelectMany(p => p)) r.enabled = true;
        foreach (var c in controls) c.enabled = true;
        // The union of the masks keeps a neighbouring prey's pixels out of the floor sample.
        var anyPrey = new bool[w * h];
        foreach (var m in masks) for (int i = 0; i < m.Length; i++) anyPrey[i] |= m[i];
        foreach (var mask in masks)
        {
            // Prey with fewer than 30 changed pixels, hidden or off the screen for instance, gives
            // no sample.
            if (!Bounds(mask, w, h, out var box) || box.count < 30) continue;
            // Half the longer side plus two: a box of 40 by 20 pixels is widened by 22 on each
            // side, then cut to the frame. Gaps inside the box count as floor too.
            int pad = Math.Max(box.x1 - box.x0, box.y1 - box.y0) / 2 + 2;
            var ring = new List<int>();
            for (int y = Math.Max(0, box.y0 - pad); y < Math.Min(h, box.y1 + pad); y++)
            for (int x = Math.Max(0, box.x0 - pad); x < Math.Min(w, box.x1 + pad); x++)
                if (!anyPrey[y * w + x]) ring.Add(y * w + x);
            if (ring.Count < 30) continue;
            // The prey's colour comes from the full frame, the floor's from the one without prey.
            yield return new Sample(TwoCone.Mean(all, Indices(mask)), TwoCone.Mean(floor, ring), box.count);
        }
    }

    private static IEnumerable<int> Indices(bool[] mask) { for (int i = 0; i < mask.Length; i++) if (mask[i]) yield return i; }

    private static bool Bounds(bool[] mask, int w, int h, out (int x0, int y0, int x1, int y1, int count) box)
    {
        // Starts inside out, so the first set pixel fixes all four sides. The far sides are
        // exclusive: in a frame 540 wide, index 1085 alone gives x 5 to 6 and y 2 to 3.
        box = (w, h, 0, 0, 0);
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            int x = i % w, y = i / w;
            box = (Math.Min(box.x0, x), Math.Min(box.y0, y), Math.Max(box.x1, x + 1), Math.Max(box.y1, y + 1), box.count + 1);
        }
        return box.count > 0;
    }

    /// <summary>
    /// Two-cone distance from which a prey counts as changing a pixel: about the step between neighbouring
    /// grey levels a cat tells apart at a glance. A faint halo's edge, which a cat does not see as the prey, stays out.
    /// </summary>
    public const float Visible = 12f;

    private static bool[] Differs(byte[] a, byte[] b)
    {
        var m = new bool[a.Length / 4];
        for (int i = 0; i < m.Length; i++)
        {
            int o = i * 4;
            // Equal colours are at distance zero, so skipping them only saves the conversion.
            // Alpha is not compared.
            if (a[o] == b[o] && a[o + 1] == b[o + 1] && a[o + 2] == b[o + 2]) continue;
            m[i] = TwoCone.Of(a[o], a[o + 1], a[o + 2]).DistanceTo(TwoCone.Of(b[o], b[o + 1], b[o + 2])) > Visible;
        }
        return m;
    }

    private static byte[] Render(CpuReferenceRenderer backend, Camera camera)
    {
        // The backend ignores clears and triangles aimed at the screen while this is false, so it
        // is on just for this render.
        backend.drawScreen = true;
        camera.Render();
        backend.drawScreen = false;
        var px = new byte[backend.OutputWidth * backend.OutputHeight * 4];
        // Null selects the screen, which ReadPixels then copies, whatever target the camera drew
        // into last.
        backend.SetTarget(null);
        backend.ReadPixels(px);
        return px;
    }

    /// <summary>The play field's prey, one list of renderers per prey: those drawn between the floor's shadows and the surface's effects.</summary>
    private static List<List<Renderer>> PreyRenderers(World world)
    {
        var groups = new Dictionary<GameObject, List<Renderer>>();
        foreach (var r in world.FindAll<Renderer>())
        {
            // The range is half open: Prey's own order counts, Surface's does not.
            if (!r.isActiveAndEnabled || r.sortingOrder < Scene.Content.PlayFieldOrder.Prey || r.sortingOrder >= Scene.Content.PlayFieldOrder.Surface) continue;
            var owner = Owner(r.gameObject);
            // What cannot be caught (a faucet, a rug) is scenery, not prey.
            if (owner == null) continue;
            if (!groups.TryGetValue(owner, out var list)) groups[owner] = list = new List<Renderer>();
            list.Add(r);
        }
        return groups.Values.ToList();
    }

    /// <summary>The prey a renderer belongs to: its nearest ancestor with a body or a collider (null: none).</summary>
    private static GameObject Owner(GameObject go)
    {
        // The search starts at the object itself and the nearest match wins, so parts without a
        // body or collider of their own are grouped with the ancestor that has one.
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Engine.Physics.Rigidbody2D>() != null || t.gameObject.GetComponent<Engine.Physics.Collider2D>() != null)
                return t.gameObject;
        return null;
    }
}
