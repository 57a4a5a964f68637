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
    public sealed class Built
    {
        public ScreenManager screenManager;
        public ObjectPool pool;
        public CatCamera catCamera;
        public ScreenBuilder.Screens screens;
        public List<GameObject> stages;
        public PlayOptionsBuilder.Parts play;
        public AlbumBuilder.Parts album;
    }

    public static Built Build(World world, SceneOptions options)
    {
        Art.ForgetOtherWorlds();
        world.services.Set(new StageCount(Stages.Count));
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Ui.Palette.PlumDeep;
        cameraObject.AddComponent<AudioListener>();

        var screens = ScreenBuilder.Build();
        // The home screen's art is rasterised on workers while the rest is built, when it is the first thing
        // shown; the mix selection is built on and hidden by the manager's start.
        bool homeFirst = options.startStage < 0 && options.mixStages.Length == 0;
        if (homeFirst) FirstFramePictures.Prepare(world, screens.homeScreen, screens.mix.stageMix);
        var (gameManager, stages) = StageBuilder.Build();
        var pool = PoolBuilder.Build();
        var catCamera = new GameObject("CatCamera").AddComponent<CatCamera>();
        CameraBuilder.Build(catCamera, screens);
        SystemDialogsBuilder.Build();
        var play = PlayOptionsBuilder.Build(screens, gameManager);
        var album = AlbumBuilder.Build(screens);

        var m = screens.manager;
        m.canvasScalers = new List<CanvasScaler> { screens.scaler };
        m.gameManagerTransform = gameManager.transform;
        m.homeScreen = screens.homeScreen;
        m.gameScreen = screens.gameScreen;
        m.menuScreen = screens.menuScreen;
        m.startScreen = screens.startScreen;
        m.toggleVib = screens.toggleVib;
        m.stageObjects = stages;
        m.canvasBG = screens.backgrounds;
        m.btnSound = Sounds.Click;
        m.unlockSound = Sounds.Unlock;
        m.btnMenuGuide = screens.btnMenuGuide;
        m.scrollRect = screens.scrollRect;
        m.scrollContent = screens.scrollContent;
        m.keyManager = screens.gameScreen.GetComponentInChildren<KeyManager>(true);

        if (options.startStage >= 0 || options.mixStages.Length > 0)
            new GameObject("Startup").AddComponent<StartupDirector>().options = options;

        if (homeFirst) FirstFramePictures.Prepare(world, screens.homeScreen, screens.mix.stageMix);
        world.Load(typeof(ScreenManager), typeof(CatCamera), typeof(ObjectPool));
        return new Built { screenManager = m, pool = pool, catCamera = catCamera, screens = screens, stages = stages, play = play, album = album };
    }
}
