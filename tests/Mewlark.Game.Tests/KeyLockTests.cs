using Mewlark.Engine.Physics;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The key lock on a small game screen: a key at (-200, 300) and, to its right, a keyhole at (200, 300)
/// whose trigger the key touches once it is within 80 units of it. Touches go through the real pointer
/// events and physics triggers.
/// </summary>
public sealed class KeyLockTests : IDisposable
{
    private static readonly Vector3 KeyRest = new(-200, 300, 0);
    private const float HoleX = 200;

    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly GameObject home, game;
    private readonly List<GameObject> stages = new();
    private readonly KeyManager keyManager;
    private readonly CallMenuKey key;
    private readonly CanvasRenderer arrow;
    private readonly Sprite full, empty;
    private readonly AudioClip click = new("click", new float[16], 44100), unlock = new("unlock", new float[16], 44100);

    public KeyLockTests()
    {
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<AudioSource>();
        manager = canvas.AddComponent<ScreenManager>();
        home = Rect("Home", canvas, Vector2.Zero, new Vector2(1080, 1920)).gameObject;
        game = Rect("Game", canvas, Vector2.Zero, new Vector2(1080, 1920)).gameObject;
        for (int i = 0; i < 11; i++)
        {
            var stage = new GameObject($"Stage{i}");
            stage.SetActive(false);
            stages.Add(stage);
        }

        var root = Rect("Lock", game, new Vector2(0, 300), new Vector2(800, 300));
        keyManager = root.gameObject.AddComponent<KeyManager>();
        full = Picture("full");
        empty = Picture("empty");
        var guide = Rect("Guide", root.gameObject, Vector2.Zero, new Vector2(200, 40)).gameObject.AddComponent<Image>();
        var arrowRect = Rect("Arrow", root.gameObject, new Vector2(0, 80), new Vector2(100, 60));
        arrowRect.gameObject.AddComponent<Image>().raycastTarget = false;
        arrow = arrowRect.gameObject.AddComponent<CanvasRenderer>();

        var keyRect = Rect("Key", root.gameObject, new Vector2(-200, 0), new Vector2(200, 100));
        var keyImage = keyRect.gameObject.AddComponent<Image>();
        keyRect.gameObject.AddComponent<CanvasGroup>();
        keyRect.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(200, 100);
        key = keyRect.gameObject.AddComponent<CallMenuKey>();
        key.arrowRenderer = arrow;

        var holeRect = Rect("KeyHole", root.gameObject, new Vector2(HoleX, 0), new Vector2(120, 120));
        var hole = holeRect.gameObject.AddComponent<Image>();
        hole.raycastTarget = false;
        hole.sprite = full;
        holeRect.gameObject.tag = "Key";
        var trigger = holeRect.gameObject.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(40, 40);
        trigger.isTrigger = true;

        keyManager.key = keyImage;
        keyManager.keyHole = hole;
        keyManager.keyHoleFull = full;
        keyManager.keyHoleEmpty = empty;
        keyManager.keyGuide = guide;

        manager.homeScreen = home;
        manager.gameScreen = game;
        manager.stageObjects = stages;
        manager.keyManager = keyManager;
        manager.btnSound = click;
        manager.unlockSound = unlock;
        t.Step(2);
    }

    public void Dispose() => t.Dispose();

    private static RectTransform Rect(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, parent, ui: true).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Sprite Picture(string name) =>
        new(new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = name }, new Vector2(100, 100), null, name);

    private Vector3 KeyPos => key.transform.position;
    private bool InStage => game.activeInHierarchy && stages[3].activeSelf && !home.activeSelf;

    private void StartStage(int stage = 3)
    {
        manager.StartStage(stage);
        t.Step();
    }

    /// <summary>Presses the key at its rest and slides the finger in steps of 40 units to <paramref name="to"/>, holding a few frames there.</summary>
    private void Drag(Vector3 to)
    {
        var at = KeyRest;
        t.Down(0, at);
        t.Step();
        while (at != to)
        {
            var d = to - at;
            at = d.Length() <= 40 ? to : at + Vector3.Normalize(d) * 40;
            t.Move(0, at);
            t.Step();
        }
        t.Step(4); // at least one physics step reports the keyhole contact
    }

    private void Release(Vector3 at)
    {
        t.Up(0, at);
        t.Step(2);
    }

    [Theory]
    [InlineData(HoleX)]
    [InlineData(HoleX + 150)]
    [InlineData(HoleX + 600)]
    public void SlidingToOrPastTheKeyholeStopsAtItAndLettingGoThereGoesHome(float fingerX)
    {
        StartStage();
        var to = new Vector3(fingerX, KeyRest.Y, 0);
        Drag(to);
        Assert.Equal(HoleX, KeyPos.X, 3);
        Assert.Equal(KeyRest.Y, KeyPos.Y, 3);
        Assert.True(key.keyUnlock);
        Assert.Same(empty, keyManager.keyHole.sprite);
        Assert.Same(unlock, manager.audio.lastPlayed);
        Assert.True(InStage);

        Release(to);
        Assert.True(home.activeSelf);
        Assert.False(game.activeSelf);
        Assert.All(stages, s => Assert.False(s.activeSelf));
        // Back at its place, and the keyhole closed, for the next stage.
        Assert.Equal(KeyRest.X, KeyPos.X, 3);
        Assert.Same(full, keyManager.keyHole.sprite);
    }

    [Theory]
    [InlineData(-200)]  // let go without moving
    [InlineData(-60)]
    [InlineData(60)]    // just short of the keyhole's trigger
    [InlineData(-700)]  // slid the wrong way
    public void LettingGoShortOfTheKeyholeSendsTheKeyBackAndTheStageGoesOn(float fingerX)
    {
        StartStage();
        var to = new Vector3(fingerX, KeyRest.Y, 0);
        Drag(to);
        Assert.Equal(fingerX, KeyPos.X, 3);
        Assert.False(key.keyUnlock);

        Release(to);
        Assert.True(InStage);
        Assert.Equal(KeyRest, KeyPos);
        Assert.False(key.validDrag);
        Assert.Equal(CallMenuKey.RestingAlpha, key.canvasGroup.alpha);
    }

    [Theory]
    [InlineData(-201, true)]
    [InlineData(-199, false)]
    [InlineData(600, false)] // sliding up never drops the key
    public void AFingerSlidingFarBelowTheKeyDropsItBeforeTheRelease(float fingerDy, bool drops)
    {
        StartStage();
        var side = new Vector3(0, KeyRest.Y, 0);
        Drag(side);
        var below = side + new Vector3(0, fingerDy, 0);
        t.Move(0, below);
        t.Step();
        Assert.Equal(drops ? KeyRest.X : 0f, KeyPos.X, 3);
        Assert.Equal(!drops, key.validDrag);

        // A dropped key no longer follows the finger, even to the keyhole.
        var atHole = new Vector3(HoleX, below.Y, 0);
        t.Move(0, atHole);
        t.Step(4);
        Assert.Equal(drops ? KeyRest.X : HoleX, KeyPos.X, 3);
        Release(atHole);
        Assert.Equal(drops, InStage);
    }

    [Fact]
    public void TouchingTheKeyholeAndBackingOffBeforeTheReleaseClosesItAgainAndStays()
    {
        StartStage();
        Drag(new Vector3(HoleX + 100, KeyRest.Y, 0));
        Assert.Same(empty, keyManager.keyHole.sprite);
        var back = new Vector3(-50, KeyRest.Y, 0);
        t.Move(0, back);
        t.Step(4);
        Assert.False(key.keyUnlock);
        Assert.Same(full, keyManager.keyHole.sprite);

        Release(back);
        Assert.True(InStage);
        Assert.Equal(KeyRest, KeyPos);
    }

    [Theory]
    [InlineData(3, 0f)]
    [InlineData(1, 0f)]
    [InlineData(5, 0f)]
    [InlineData(0, 1f)]
    [InlineData(6, 1f)]
    [InlineData(8, 1f)]
    [InlineData(10, 1f)]
    public void TheLockIsBlackOnTheLightFloorsAndWhiteOnTheDarkOnes(int stage, float c)
    {
        // Another stage first, so the colour really changes with the stage.
        StartStage(c == 0f ? 6 : 3);
        manager.GoHome();
        StartStage(stage);
        Assert.Equal(new Color(c, c, c, 1f), keyManager.key.color);
        Assert.Equal(new Color(c, c, c, 1f), keyManager.keyHole.color);
        Assert.Equal(new Color(c, c, c, 0.6f), keyManager.keyGuide.color);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheArrowMovesFivePercentOfTheWayAFrameAndSettlesExactlyOnItsTarget(float target)
    {
        StartStage();
        t.Down(0, KeyRest);
        t.Step();
        if (target == 0f)
        {
            t.Step(400);
            Assert.Equal(1f, arrow.GetAlpha());
            t.Up(0, KeyRest);
            t.Step();
        }
        Assert.Equal(target, key.alphaArrow);

        // The press or the release already took the first step; each later frame takes one more.
        float from = 1f - target;
        float expected = from + (target - from) * 0.05f;
        for (int frame = 0; frame < 5; frame++)
        {
            Assert.Equal(expected, arrow.GetAlpha());
            expected += (target - expected) * 0.05f;
            t.Step();
        }

        int frames = 0;
        while (key.IsRoutineRunning(CallMenuKey.ArrowRoutineName) && frames < 5000) { t.Step(); frames++; }
        Assert.False(key.IsRoutineRunning(CallMenuKey.ArrowRoutineName));
        Assert.Equal(target, arrow.GetAlpha());
    }

    [Fact]
    public void TheArrowHidesOnceTheKeyIsWellOnItsWayAndShowsAgainNearItsPlace()
    {
        StartStage();
        Drag(new Vector3(KeyRest.X + 99, KeyRest.Y, 0));
        Assert.Equal(1f, key.alphaArrow);
        t.Move(0, new Vector3(KeyRest.X + 140, KeyRest.Y, 0));
        t.Step();
        Assert.Equal(0f, key.alphaArrow);
        float fading = arrow.GetAlpha();
        t.Step(10);
        Assert.True(arrow.GetAlpha() < fading);
        t.Move(0, new Vector3(KeyRest.X + 60, KeyRest.Y, 0));
        t.Step();
        Assert.Equal(1f, key.alphaArrow);
    }
}
