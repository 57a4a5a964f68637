/*
 * Assembles the game scene in code and hands back handles to its main objects. Build makes the
 * camera first, then runs the builders in dependency order: the screens and the game manager come
 * early because later builders and the wiring take them as arguments. World.Load runs only after
 * all of that is joined up.
 */
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using Mewlark.Scene.Startup;

namespace Mewlark.Scene;

/// <summary>Builds the whole game scene into a fresh world and loads it.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Filled in after the world has loaded, so a caller receives these references once loading has
    /// been called, not while the scene is half built.
    /// </summary>
    public sealed class Built
    {
        public ScreenManager screenManager;
        public ObjectPool pool;
        public CatCamera catCamera;
        public ScreenBuilder.Screens screens;
        public List<GameObject> stages;
        public PlayOptionsBuilder.PlayOptions play;
        public AlbumBuilder.Album album;
    }

    public static Built Build(World world, SceneOptions options)
    {
        Art.ForgetOtherWorlds();
        world.services.Set(new StageCount(Stages.Count));
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Ui.Palette.PlumDeep;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<Behaviours.ScreenColours>();

        var screens = ScreenBuilder.Build();
        // The home screen's art is rasterised on workers while the rest is built, when it is the first thing
        // shown; the mix selection is built on and hidden by the manager's start.
        bool homeFirst = options.startStage < 0 && options.mixStages.Length == 0;
        if (homeFirst) FirstFramePictures.Prepare(world, screens.homeScreen, screens.mix.stageMix);
        var (gameManager, stages) = StageBuilder.Build();
        var pool = PoolBuilder.Build();
        var catCamera = new GameObject("CatCamera").AddComponent<CatCamera>();
        CameraBuilder.Build(catCamera, screens);
        // The scaler is built apart from the other screens, so it is put into screens here, before
        // the wiring receives them.
        screens.dialogsScaler = SystemDialogsBuilder.Build();
        var play = PlayOptionsBuilder.Build(screens, gameManager);
        var album = AlbumBuilder.Build(screens);

        var m = screens.manager;
        ScreenManagerWiring.Wire(m, screens, gameManager, stages);

        // The exact opposite of homeFirst, so a run either prepares the home pictures or gets a
        // director, never both. Stage 0 counts as a start stage; -1 with an empty mix leads to the
        // home screen.
        if (options.startStage >= 0 || options.mixStages.Length > 0)
            new GameObject("Startup").AddComponent<StartupDirector>().options = options;

        if (homeFirst) FirstFramePictures.Prepare(world, screens.homeScreen, screens.mix.stageMix);
        world.Load(typeof(ScreenManager), typeof(CatCamera), typeof(ObjectPool));
        return new Built { screenManager = m, pool = pool, catCamera = catCamera, screens = screens, stages = stages, play = play, album = album };
    }
}
