/*
 * Checks on a test world how the object pool hands out and takes back its objects, and how the
 * timed spawner and the edge spawner use it. The first class builds one small pool and one
 * switched-off stage before a test runs; spawner tests add a spawner to that stage, set its
 * fields, then switch the stage on and either step time or call the placement directly. Counts of
 * active objects in the pool show what a spawner did. The last class builds its own world and
 * pool, with a template whose component records what it saw while being created.
 */
using Mewlark.Game.Core;
using Mewlark.Game.Toolkit;

namespace Mewlark.Game.Tests;

public sealed class PoolAndSpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no test sees objects another
    /// one deployed.
    /// </summary>
    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly GameObject stage;

    public PoolAndSpawnerTests()
    {
        // The counts are small enough to run out within a test, and three fish leave room above
        // the cap of two used below. The numbers are relied on by the exhaustion, destroy and cap
        // tests.
        pool = t.MakePool(new() { [Define.fish] = (TestWorld.Plain("fish"), 3), [Define.firefly] = (TestWorld.Plain("firefly"), 2), [Define.spider] = (TestWorld.Plain("spider"), 2), [Define.spiderWeb] = (TestWorld.Plain("web"), 3) });
        stage = new GameObject("stage");
        // Off before spawners are added, so their fields can be set before the stage switches them
        // on.
        stage.SetActive(false);
        t.world.Load(typeof(ObjectPool));
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void PoolMakesEveryObjectParkedAndOffWithItsIndex()
    {
        var fish = pool.objectResource[Define.fish];
        Assert.Equal(3, fish.Count);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(k, fish[k].index);
            Assert.False(fish[k].gameObject.activeSelf);
            Assert.Equal(new Vector3(5000, 5000, 0), fish[k].transform.position);
            Assert.Same(pool.transform, fish[k].transform.parent);
        }
    }

    [Fact]
    public void ExhaustedPoolReturnsNothingAndMovesNothing()
    {
        for (int i = 0; i < 3; i++) Assert.NotNull(pool.DeployObject(Define.fish, new Vector3(i, 0, 0)));
        Assert.Null(pool.DeployObject(Define.fish, new Vector3(99, 99, 0)));
        // The positions are still 0, 1, 2 in list order: the objects went out by index, and the
        // refused call at 99 moved none of them.
        Assert.Equal(new[] { 0f, 1f, 2f }, pool.objectResource[Define.fish].Select(o => o.transform.position.X));
    }

    [Fact]
    public void AfterARetrieveTheNextDeployHandsOutIndexZeroAgain()
    {
        pool.DeployObject(Define.fish, Vector3.Zero);
        pool.DeployObject(Define.fish, Vector3.Zero);
        pool.RetrieveObjects(Define.fish);
        Assert.All(pool.objectResource[Define.fish], o => Assert.Equal(new Vector3(5000, 5000, 0), o.transform.position));
        var again = pool.DeployObject(Define.fish, new Vector3(7, 8, 0));
        Assert.Equal(0, again.GetComponent<ObjectResource>().index);
        Assert.Equal(new Vector3(7, 8, 0), again.transform.position);
    }

    [Fact]
    public void APooledObjectDestroyedWhileParkedIsNeverHandedOut()
    {
        var fish = pool.objectResource[Define.fish];
        // Index 0 would be the next one out, so destroying it makes the pool step past a dead
        // entry that is first in line.
        EngineObject.Destroy(fish[0].gameObject);
        var deployed = pool.DeployObject(Define.fish, new Vector3(1, 2, 0));
        Assert.Same(fish[1].gameObject, deployed);
        Assert.True(deployed.activeInHierarchy);
        Assert.Equal(1, pool.CountActive(Define.fish));
        Assert.NotNull(pool.DeployObject(Define.fish, Vector3.Zero));
        Assert.Null(pool.DeployObject(Define.fish, Vector3.Zero));   // two live ones left, both out
        pool.RetrieveObjects(Define.fish);
        Assert.Equal(0, pool.CountActive(Define.fish));
    }

    [Fact]
    public void CappedSpawnerSkipsItsStepButReschedules()
    {
        var spawner = new GameObject("spawner", stage).AddComponent<ObjectSpawner>();
        // Equal timer limits fix the interval at 0.5 s. The cap of 2 is below the three pooled
        // fish, so it is the cap and not an empty pool that stops the spawning.
        spawner.objectType = Define.fish; spawner.timerMin = 0.5f; spawner.timerMax = 0.5f; spawner.maxUnits = 2;
        stage.SetActive(true);
        t.StepSeconds(0.9f);
        Assert.Equal(0, pool.CountActive(Define.fish));  // the first spawn waits 1 to 2 s
        t.StepSeconds(1.2f);
        // At 2.1 s the first spawn is certain, while the second, 0.5 s after it, has come only if
        // the first was by about 1.6 s. One more half second makes both certain.
        Assert.InRange(pool.CountActive(Define.fish), 1, 2);
        for (int i = 0; i < 10; i++)
        {
            t.StepSeconds(0.5f);
            Assert.Equal(2, pool.CountActive(Define.fish));
            Assert.True(spawner.IsInvoking(nameof(ObjectSpawner.SpawnObject)));
        }
    }

    [Fact]
    public void SwitchingTheStageOffRetrievesAlsoObjectsOthersDeployed()
    {
        var spawner = new GameObject("spawner", stage).AddComponent<ObjectSpawner>();
        spawner.objectType = Define.fish; spawner.timerMin = spawner.timerMax = 100f;
        var snake = new GameObject("snake", stage).AddComponent<ObjectSpawnerSnake>();
        snake.objectTypes = new() { Define.firefly }; snake.timerMin = snake.timerMax = 100f;
        stage.SetActive(true);
        pool.DeployObject(Define.fish, Vector3.One);      // deployed by someone else
        pool.DeployObject(Define.firefly, Vector3.One);
        pool.DeployObject(Define.spider, Vector3.One);     // a type no spawner here owns
        stage.SetActive(false);
        Assert.Equal(0, pool.CountActive(Define.fish));
        Assert.Equal(0, pool.CountActive(Define.firefly));
        // Only the types named by the spawners on the stage are taken back, so the spider stays
        // out.
        Assert.Equal(1, pool.CountActive(Define.spider));
        Assert.False(spawner.IsInvoking(nameof(ObjectSpawner.SpawnObject)));
    }

    [Fact]
    public void EdgeSpawnerPlacesTenUnitsBeyondAnEdgeHeadingIntoTheView()
    {
        var snake = new GameObject("snake", stage).AddComponent<ObjectSpawnerSnake>();
        snake.objectTypes = new() { Define.firefly };
        stage.SetActive(true);
        var target = new GameObject("target").transform;
        var edges = new HashSet<string>();
        // With 400 draws over four edges, missing one is practically impossible, so the count of
        // four at the end is stable.
        for (int i = 0; i < 400; i++)
        {
            snake.PlaceAtEdge(target);
            var p = target.position;
            float theta = target.eulerAngles.Z;
            var (x0, y0, x1, y1) = (snake.pointZero.X, snake.pointZero.Y, snake.pointOne.X, snake.pointOne.Y);
            Assert.Equal(0, p.Z);
            // Exact float comparison works here because the expected values are the same sums of
            // the same bounds.
            string edge = p.Y == y1 + 10 ? "top" : p.Y == y0 - 10 ? "bottom" : p.X == x0 - 10 ? "left" : p.X == x1 + 10 ? "right" : "inside";
            edges.Add(edge);
            switch (edge)
            {
                // Heading 0 points up and grows counterclockwise, so 180 is straight down. The
                // ranges are 0.1 wider at both ends to absorb rounding in the angle read back.
                case "top": Assert.InRange(theta, 149.9f, 210.1f); Assert.InRange(p.X, x0, x1); break;
                // Right of the middle the heading leans left (0 to 30), left of it right (330 to
                // 360). A heading of 360 can read back as 0, hence the extra test near zero.
                case "bottom": Assert.True(p.X >= 0 ? theta <= 30.1f : theta >= 329.9f || theta < 0.01f, $"bottom {p.X} {theta}"); break;
                case "left": Assert.InRange(theta, p.Y >= 0 ? 239.9f : 269.9f, p.Y >= 0 ? 270.1f : 300.1f); break;
                case "right": Assert.InRange(theta, p.Y >= 0 ? 89.9f : 59.9f, p.Y >= 0 ? 120.1f : 90.1f); break;
                default: Assert.Fail($"inside the view at {p}"); break;
            }
            // Moving along the local up axis enters the view (on the top edge the tilt is drawn separately, so only "downward" holds).
            var ahead = p + target.up * 200;
            // At 150 degrees a step of 200 goes 100 units sideways, so a start near a top corner
            // could pass the side of the view.
            if (edge == "top") Assert.True(target.up.Y < 0);
            else Assert.True(ahead.X > x0 - 10 && ahead.X < x1 + 10 && ahead.Y > y0 - 10 && ahead.Y < y1 + 10, $"{edge} heading {theta} leaves the view");
        }
        Assert.Equal(4, edges.Count);
    }

    /// <summary>
    /// Replays the edge spawner's draws on a second generator with the same seed: the edge, then per edge
    /// the draws in their order, so the expected place and heading follow from the same numbers.
    /// </summary>
    private static (Vector3 pos, float theta, string edge) ExpectedEdgePlacement(int seed, Vector2 zero, Vector2 one)
    {
        // The sequence depends on every draw before it, so adding, dropping or reordering one
        // Range call here or in the spawner breaks the match.
        var r = new RandomSource(seed);
        float x0 = zero.X, y0 = zero.Y, x1 = one.X, y1 = one.Y;
        switch (r.Range(0, 4))
        {
            case 0:
            {
                // This draw only picks the tilt; the start x is drawn again after the heading.
                // With side 40 and a later x of -30, the label is "top, right side" though the
                // start is on the left.
                float side = r.Range(x0, x1);
                float theta = side >= 0 ? r.Range(150f, 180f) : r.Range(180f, 210f);
                return (new Vector3(r.Range(x0, x1), y1 + 10, 0), theta, side >= 0 ? "top, right side" : "top, left side");
            }
            case 1:
            {
                float x = r.Range(x0, x1);
                return (new Vector3(x, y0 - 10, 0), x >= 0 ? r.Range(0f, 30f) : r.Range(330f, 360f), "bottom");
            }
            case 2:
            {
                float y = r.Range(y0, y1);
                return (new Vector3(x0 - 10, y, 0), y >= 0 ? r.Range(240f, 270f) : r.Range(270f, 300f), "left");
            }
            default:
            {
                float y = r.Range(y0, y1);
                return (new Vector3(x1 + 10, y, 0), y >= 0 ? r.Range(90f, 120f) : r.Range(60f, 90f), "right");
            }
        }
    }

    [Fact]
    public void EdgeSpawnerDrawsItsPlaceAndHeadingInOrderAndTheTopEdgeTiltFollowsItsSeparateDraw()
    {
        var snake = new GameObject("snake", stage).AddComponent<ObjectSpawnerSnake>();
        snake.objectTypes = new() { Define.firefly };
        stage.SetActive(true);
        var target = new GameObject("target").transform;
        var seen = new HashSet<string>();
        int topTiltDisagreesWithX = 0;
        for (int seed = 1; seed <= 300; seed++)
        {
            // Reseeded right before the placement, after the stage is on, so that its first draw
            // is also the replay's first draw.
            t.world.random.Reseed(seed);
            snake.PlaceAtEdge(target);
            var (pos, theta, edge) = ExpectedEdgePlacement(seed, snake.pointZero, snake.pointOne);
            seen.Add(edge);
            Assert.Equal(pos, target.position);
            float got = target.eulerAngles.Z, want = theta % 360f;
            float diff = MathF.Abs(got - want);
            // Takes the shorter way round the circle: 359.995 against 0.001 differs by 359.994,
            // which counts as 0.006.
            Assert.True(MathF.Min(diff, 360f - diff) < 0.01f, $"seed {seed}, {edge}: heading {got}, expected {want}");
            // The top tilt is chosen by the separate draw, which often disagrees with the start x.
            if (edge.StartsWith("top") && (pos.X >= 0) != edge.EndsWith("right side")) topTiltDisagreesWithX++;
        }
        // Five labels, because the top edge is split by its tilt draw and the other three edges
        // have one each.
        Assert.Equal(5, seen.Count);
        Assert.True(topTiltDisagreesWithX > 0);
    }

    public static TheoryData<int, int, int> CapCases => new()
    {
        // spiders and webs deployed by others, then the total after many spawn steps (cap 3 over both types)
        { 0, 0, 3 },
        { 0, 3, 3 },   // all of the cap in the list's second type: nothing more
        { 2, 1, 3 },
        { 2, 0, 3 },
        { 0, 2, 3 },
        { 2, 3, 5 },   // already over the cap: nothing more, nothing taken back
    };

    [Theory, MemberData(nameof(CapCases))]
    public void EdgeSpawnersCapCountsEveryTypeInItsList(int spiders, int webs, int total)
    {
        var snake = new GameObject("snake", stage).AddComponent<ObjectSpawnerSnake>();
        snake.objectTypes = new() { Define.spider, Define.spiderWeb };
        snake.timerMin = snake.timerMax = 0.25f;
        snake.maxUnits = 3;
        // Deployed before the stage goes on, so the spawner meets them already active at its first
        // step.
        for (int i = 0; i < spiders; i++) pool.DeployObject(Define.spider, Vector3.Zero);
        for (int i = 0; i < webs; i++) pool.DeployObject(Define.spiderWeb, Vector3.Zero);
        stage.SetActive(true);
        // Forty steps of 0.25 s make 10 s; after a first wait of at most 2 s, some 30 spawn steps
        // remain to reach the total or to overshoot it.
        for (int step = 0; step < 40; step++)
        {
            t.StepSeconds(0.25f);
            // Checked after every step, so a brief overshoot is caught too. The upper limit is 3
            // except in the last case, where the five already out set it.
            Assert.InRange(pool.CountActive(Define.spider) + pool.CountActive(Define.spiderWeb), 0, Math.Max(total, 3));
        }
        Assert.Equal(total, pool.CountActive(Define.spider) + pool.CountActive(Define.spiderWeb));
        Assert.True(snake.IsInvoking(nameof(ObjectSpawner.SpawnObject)));
    }
}

/// <summary>Notes the speed its template's builder gave it, as its creation and enable steps saw it.</summary>
internal sealed class TunedPrey : ObjectResource
{
    public float speed;
    /// <summary>
    /// -1 means the step has not run, which differs from both the default speed 0 and the built
    /// 3.5.
    /// </summary>
    public float speedAtAwake = -1, speedAtEnable = -1;
    protected override void Awake() { speedAtAwake = speed; }
    /// <summary>
    /// Keeps the first enable only, since a pooled object is enabled again whenever it is deployed.
    /// </summary>
    protected override void OnEnable() { if (speedAtEnable < 0) speedAtEnable = speed; }
}

public sealed class PoolTemplateTests
{
    [Fact]
    public void EveryPooledCopyWakesWithTheFieldsItsBuilderSet()
    {
        using var t = new TestWorld();
        var template = new Prefab("tuned", () =>
        {
            var go = new GameObject("tuned");
            var prey = go.AddComponent<TunedPrey>();
            // Set after the component is added, so the copy may wake only once the builder has
            // returned; waking inside AddComponent would record 0.
            prey.speed = 3.5f;
            prey.idlePos = new Vector3(5000, 5000, 0);
            return go;
        });
        var pool = t.MakePool(new() { [Define.fish] = (template, 3) });
        t.world.Load(typeof(ObjectPool));
        var copies = pool.objectResource[Define.fish];
        Assert.Equal(3, copies.Count);
        foreach (TunedPrey copy in copies)
        {
            Assert.Equal(3.5f, copy.speedAtAwake);
            // Also shows that the copy was enabled once before it was parked, as the value would
            // otherwise still be -1.
            Assert.Equal(3.5f, copy.speedAtEnable);
            Assert.False(copy.gameObject.activeSelf);
            Assert.Same(pool.transform, copy.transform.parent);
        }
        Assert.DoesNotContain(t.world.Roots(), r => r.name.StartsWith("(building"));
    }
}
