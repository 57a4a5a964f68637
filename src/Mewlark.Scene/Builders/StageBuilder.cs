using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Scene.Content;
using Mewlark.Scene.Prey;
using Mewlark.Scene.StandIns;

namespace Mewlark.Scene.Builders;

/// <summary>The play field: the touch dispatcher and one root per stage, each with its prey and spawners.</summary>
public static class StageBuilder
{
    /// <summary>Pool types the stages' edge spawners send in, where a stage has pooled prey.</summary>
    private static int PooledPrey(int stage) => stage switch
    {
        3 => Define.spider,
        9 => Define.dandelionSeed,
        _ => Define.firefly,
    };

    public static (GameObject gameManager, List<GameObject> stages) Build()
    {
        var gm = new GameObject("GameManager");
        gm.AddComponent<TouchManager>();
        var stagesRoot = new GameObject("Stages", gm);
        var stages = new List<GameObject>();
        foreach (var info in Stages.All)
        {
            var root = new GameObject($"Stage{info.number}", stagesRoot);
            BuildStage(root, info);
            root.SetActive(false);
            stages.Add(root);
        }
        return (gm, stages);
    }

    private static void BuildStage(GameObject root, StageInfo info)
    {
        var prey = PreyStages.Find(info.number);
        if (prey != null) prey.Build(root);
        else BuildStandInStage(root, info);
        StageFrameBuilder.Build(root, info);
    }

    /// <summary>A stage whose real prey is not built yet: a placed stand-in, ambient motes and pooled stand-ins from the edges.</summary>
    private static void BuildStandInStage(GameObject root, StageInfo info)
    {
        // A placed prey the cat can paw and drag.
        var prey = new GameObject($"{info.prey} stand-in", root);
        prey.transform.position = new Vector3(0, 120, 0);
        var body = new GameObject("Body", prey);
        var sr = body.AddComponent<SpriteRenderer>();
        var path = Stages.PictureOrFallback(info);
        var (w, h) = Art.Measure(path);
        sr.sprite = Art.Sprite(path, 340 / MathF.Max(w, h));
        sr.sortingOrder = 10;
        prey.AddComponent<Animator>();
        prey.AddComponent<AudioSource>();
        prey.AddComponent<CircleCollider2D>().radius = 150;
        var listener = prey.AddComponent<StandInPrey>();
        listener.touchSound = info.touchSound();
        listener.stampType = info.stampType;
        listener.particleTouch = PoolBuilder.HeldParticle(prey.transform);

        // Ambient motes at random intervals, and pooled prey from the edges.
        var ambient = new GameObject("AmbientSpawner", root).AddComponent<ObjectSpawner>();
        ambient.objectType = Define.dandelionBlur;
        ambient.timerMin = 0.8f; ambient.timerMax = 2.2f; ambient.maxUnits = 6;
        var snake = new GameObject("EdgeSpawner", root).AddComponent<ObjectSpawnerSnake>();
        snake.objectTypes = new List<int> { PooledPrey(info.number) };
        snake.timerMin = 1.5f; snake.timerMax = 3.5f; snake.maxUnits = 4;
    }
}
