using Mewlark.Engine.Physics;
using Mewlark.Game.Screens;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

/// <summary>
/// The key lock on a small game screen: a key at (-200, 300) and, to its right, a keyhole at (200, 300)
/// whose trigger the key touches once it is within 120 units of it, with a four-piece hold ring. Touches go
/// through the real pointer events and physics triggers. The key must rest in the keyhole, held, for a
/// second before a release opens the lock.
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
    private readonly KeyHoldRing ring;
    private readonly Sprite full, empty;
    private readonly AudioClip click = new("click", new float[16], 44100), unlock = new("unlock", new float[16], 44100);

    public KeyLockTests()
    {
        manager = TestUi.ScreensCanvas(out home, out game);
        for (int i = 0; i < 11; i++)
        {
            var stage = new GameObject($"Stage{i}");
            stage.SetActive(false);
            stages.Add(stage);
        }

        var root = TestUi.Rect("Lock", game, new Vector2(0, 300), new Vector2(800, 300));
        keyManager = root.gameObject.AddComponent<KeyManager>();
        // As the game colours it: black over the light floors of stages 1 to 5, white elsewhere.
        keyManager.stageColours = Enumerable.Range(0, 11).Select(static i => i is > 0 and < 6 ? LockColour.Black : LockColour.White).ToArray();
        full = Picture("full");
        empty = Picture("empty");
        var guide = TestUi.Rect("Guide", root.gameObject, Vector2.Zero, new Vector2(200, 40)).gameObject.AddComponent<Image>();
        var arrowRect = TestUi.Rect("Arrow", root.gameObject, new Vector2(0, 80), new Vector2(100, 60));
        arrowRect.gameObject.AddComponent<Image>().raycastTarget = false;
        arrow = arrowRect.gameObject.AddComponent<CanvasRenderer>();

        var keyRect = TestUi.Rect("Key", root.gameObject, new Vector2(-200, 0), new Vector2(200, 100));
        var keyImage = keyRect.gameObject.AddComponent<Image>();
        keyRect.gameObject.AddComponent<CanvasGroup>();
        keyRect.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(200, 100);
        key = keyRect.gameObject.AddComponent<CallMenuKey>();
        key.arrowRenderer = arrow;

        var holeRect = TestUi.Rect("KeyHole", root.gameObject, new Vector2(HoleX, 0), new Vector2(120, 120));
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
        var ringRect = TestUi.Rect("Ring", root.gameObject, new Vector2(HoleX, 0), new Vector2(200, 200));
        ring = ringRect.gameObject.AddComponent<KeyHoldRing>();
        for (int i = 0; i < 4; i++)
        {
            var piece = TestUi.Rect($"Piece{i}", ringRect.gameObject, Vector2.Zero, new Vector2(20, 20)).gameObject.AddComponent<Image>();
            piece.raycastTarget = false;
            ring.segments.Add(piece);
        }
        keyManager.holdRing = ring;

        manager.homeScreen = home;
        manager.gameScreen = game;
        manager.stageObjects = stages;
        manager.keyManager = keyManager;
        manager.btnSound = click;
        manager.unlockSound = unlock;
        t.Step(2);
    }

    public void Dispose() => t.Dispose();

    private static Sprite Picture(string name) => TestUi.Picture(name, new Vector2(100, 100));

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

    /// <summary>Frames enough for the ring to fill from the key's arrival in the keyhole, and a few more.</summary>
    private const int FullHold = 66;

    /// <summary>Keeps the fingers where they are for the given frames (they rest: no move events).</summary>
    private void Hold(int frames) => t.Step(frames);

    [Theory]
    [InlineData(HoleX)]
    [InlineData(HoleX + 150)]
    [InlineData(HoleX + 600)]
    public void SlidingToOrPastTheKeyholeStopsAtItAndLettingGoThereOnceTheRingIsFullGoesHome(float fingerX)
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

        Hold(FullHold);
        Assert.True(key.holdComplete);
        Assert.True(ring.shown);
        Assert.Equal(1f, ring.progress);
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
    [InlineData(-700)]  // slid the wrong way: the key stays at its place
    public void LettingGoShortOfTheKeyholeSendsTheKeyBackAndTheStageGoesOn(float fingerX)
    {
        StartStage();
        var to = new Vector3(fingerX, KeyRest.Y, 0);
        Drag(to);
        Assert.Equal(MathF.Max(fingerX, KeyRest.X), KeyPos.X, 3);
        Assert.False(key.keyUnlock);
        Hold(FullHold);
        Assert.Equal(0f, ring.progress);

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
        Hold(FullHold);
        Assert.Equal(drops ? KeyRest.X : HoleX, KeyPos.X, 3);
        Release(atHole);
        Assert.Equal(drops, InStage);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(50)] // the ring nearly full
    public void PullingTheHeldKeyOutOfTheKeyholeSendsItBackToRestAndEmptiesTheRing(int heldFrames)
    {
        StartStage();
        Drag(new Vector3(HoleX + 100, KeyRest.Y, 0));
        Assert.Same(empty, keyManager.keyHole.sprite);
        Hold(heldFrames);
        Assert.True(ring.progress > 0f);
        var back = new Vector3(-50, KeyRest.Y, 0);
        t.Move(0, back);
        t.Step(4);
        Assert.False(key.keyUnlock);
        Assert.False(key.validDrag);
        Assert.Equal(KeyRest, KeyPos);
        Assert.Same(full, keyManager.keyHole.sprite);
        Assert.False(ring.shown);
        Assert.Equal(0f, ring.progress);

        // The same finger going back to the keyhole and resting there no longer moves the key.
        t.Move(0, new Vector3(HoleX + 100, KeyRest.Y, 0));
        t.Step(4);
        Hold(FullHold);
        Release(new Vector3(HoleX + 100, KeyRest.Y, 0));
        Assert.True(InStage);
        Assert.Equal(KeyRest, KeyPos);
    }

    /// <summary>Presses at the key's rest and slides straight to the keyhole; returns once the key is in it.</summary>
    private Vector3 SlideIn()
    {
        var at = KeyRest;
        t.Down(0, at);
        t.Step();
        while (!key.keyUnlock)
        {
            at += new Vector3(40, 0, 0);
            t.Move(0, at);
            t.Step();
            Assert.True(at.X < HoleX + 400, "the key never reached the keyhole");
        }
        return at;
    }

    [Theory]
    [InlineData(0, 0.3f + 0.7f * 4f / 60f, 0.3f, 0.3f, 0.3f)] // the frame of arrival: a sixtieth of the ring
    [InlineData(29, 1f, 1f, 0.3f, 0.3f)]                      // half a second: two of the four pieces lit
    [InlineData(44, 1f, 1f, 1f, 0.3f)]                        // three quarters
    [InlineData(58, 1f, 1f, 1f, 0.3f + 0.7f * (4f * 59f / 60f - 3f))] // the last piece almost lit
    [InlineData(59, 1f, 1f, 1f, 1f)]                          // a full second
    [InlineData(200, 1f, 1f, 1f, 1f)]                         // and it stays full
    public void TheRingFillsOverASecondOfTheKeyRestingInTheKeyholeAndOnlyAFullRingOpens(int framesAfterArrival, float a0, float a1, float a2, float a3)
    {
        StartStage(3);
        var at = SlideIn();
        Hold(framesAfterArrival);
        var alphas = new[] { a0, a1, a2, a3 };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(alphas[i], ring.segments[i].color.a, 4);
            Assert.Equal(0f, ring.segments[i].color.r); // black on stage 3's light floor
        }

        Release(at);
        bool full = a3 == 1f;
        Assert.Equal(!full, InStage);
        Assert.False(ring.shown);
        if (!full)
        {
            Assert.Equal(KeyRest, KeyPos);
            Assert.All(ring.segments, p => Assert.Equal(0f, p.color.a));
        }
    }

    [Fact]
    public void TheEmptyRingShowsWhileTheKeyIsHeldAndHidesWhenItIsLetGo()
    {
        StartStage(6);
        Assert.All(ring.segments, p => Assert.Equal(0f, p.color.a));
        t.Down(0, KeyRest);
        t.Step();
        Assert.All(ring.segments, p => Assert.Equal(new Color(1, 1, 1, KeyHoldRing.TrackAlpha), p.color));
        Hold(FullHold);
        Assert.Equal(0f, ring.progress);
        t.Up(0, KeyRest);
        t.Step();
        Assert.All(ring.segments, p => Assert.Equal(0f, p.color.a));
    }

    [Theory]
    [InlineData(0f, 150f)]    // pressed on the bow
    [InlineData(90f, 150f)]   // pressed on the blade's end: the key does not jump to the finger
    [InlineData(-90f, 150f)]
    [InlineData(90f, 330f)]   // far enough only by the key's own travel
    public void TheKeyMovesByTheFingersOwnMovementFromWhereItPressed(float grabX, float slide)
    {
        StartStage();
        var press = KeyRest + new Vector3(grabX, 10, 0);
        t.Down(0, press);
        t.Step();
        var at = press;
        var to = press + new Vector3(slide, 0, 0);
        while (at != to)
        {
            at = to.X - at.X <= 30 ? to : at + new Vector3(30, 0, 0);
            t.Move(0, at);
            t.Step();
        }
        t.Step(4);
        Assert.Equal(MathF.Min(KeyRest.X + slide, HoleX), KeyPos.X, 3);
        Assert.Equal(KeyRest.X + slide >= 80f, key.keyUnlock);
    }

    public static TheoryData<bool, bool> CancelOrders() => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(CancelOrders))]
    public void ASwipeDownOffTheKeyLiftingInTheCancelsOwnFrameStaysEvenWithTheRingFull(bool otherPawFirst, bool ringFull)
    {
        StartStage();
        var other = new Vector3(-450, -300, 0);
        t.Down(1, other);
        var at = SlideIn();
        Hold(ringFull ? FullHold : 20);
        Assert.Equal(ringFull, key.holdComplete);

        // One frame: the holding finger flies down and right and lifts; another paw moves before or after it.
        var gone = at + new Vector3(150, -420, 0);
        if (otherPawFirst) t.Move(1, other + new Vector3(5, 5, 0));
        t.Move(0, gone);
        t.Up(0, gone);
        if (!otherPawFirst) t.Move(1, other + new Vector3(5, 5, 0));
        t.Step();
        Assert.False(key.keyUnlock);
        Assert.Equal(-1, key.holdingPointer);
        Assert.Equal(KeyRest, KeyPos);
        t.Step(4);
        t.Up(1, other);
        t.Step(2);
        Assert.True(InStage);
    }

    [Fact]
    public void AFullRingWhoseTouchTheSystemCancelsDoesNotOpen()
    {
        StartStage();
        SlideIn();
        Hold(FullHold);
        Assert.True(key.holdComplete);
        t.world.input.PointerCancel(0); // a focus loss takes the touch away
        t.Step(3);
        Assert.True(InStage);
        Assert.Equal(KeyRest, KeyPos);
        Assert.False(ring.shown);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(FullHold)]
    public void GoingHomeOtherwiseWhileTheKeyIsHeldLeavesItAtRestForTheNextStage(int heldFrames)
    {
        StartStage();
        var at = SlideIn();
        Hold(heldFrames);
        // The play timer or the mix ends the stage with the finger still down in the keyhole.
        manager.GoHome();
        t.Step(2);
        StartStage(6);
        Assert.Equal(KeyRest, KeyPos);
        Assert.False(key.validDrag);
        Assert.False(key.keyUnlock);
        Assert.False(ring.shown);
        Assert.Same(full, keyManager.keyHole.sprite);
        // That finger, lifted in the new stage, opens nothing.
        Hold(FullHold);
        t.Up(0, at);
        t.Step(2);
        Assert.True(game.activeSelf && stages[6].activeSelf);
    }

    [Fact]
    public void TheCancelForgetsTheKeyholeAndTheFingerAtOnceBeforeAnyPhysicsStep()
    {
        StartStage();
        var at = SlideIn();
        Hold(FullHold);
        t.Move(0, at + new Vector3(0, -260, 0));
        t.Step();
        Assert.False(key.keyUnlock);
        Assert.False(key.validDrag);
        Assert.Equal(-1, key.holdingPointer);
        Assert.Same(full, keyManager.keyHole.sprite);
        Assert.False(ring.shown);
        // The finger goes back up into the keyhole and lifts there: it no longer holds the key.
        t.Move(0, at);
        t.Step(3);
        t.Up(0, at);
        t.Step(2);
        Assert.True(InStage);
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
        Assert.Equal(new Color(c, c, c, 1f), ring.color);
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

    // ---- several paws ----

    /// <summary>A paw that lands somewhere on the lock's strip, right of the keyhole but not on the key.</summary>
    private static readonly Vector3 StripRightOfHole = new(HoleX + 150, KeyRest.Y, 0);
    private static readonly Vector3 OnTheHole = new(HoleX, KeyRest.Y, 0);

    /// <summary>
    /// One frame in which each listed finger moves by a pixel or two around its spot, the events queued in the
    /// order given, so the frame's last pointer move can be any of them.
    /// </summary>
    private void Jitter(int frame, IReadOnlyList<(int finger, Vector3 at)> fingers, bool reversed)
    {
        var wobble = new Vector3(frame % 2 == 0 ? 2 : -2, frame % 3 == 0 ? 1 : -1, 0);
        for (int n = 0; n < fingers.Count; n++)
        {
            var (finger, at) = fingers[reversed ? fingers.Count - 1 - n : n];
            t.Move(finger, at + wobble);
        }
        t.Step();
    }

    public static TheoryData<int, bool, bool> PawsAndOrders()
    {
        var data = new TheoryData<int, bool, bool>();
        foreach (int paws in new[] { 2, 3 })
        foreach (bool reversed in new[] { false, true })
        foreach (bool holderLiftsFirst in new[] { true, false })
            data.Add(paws, reversed, holderLiftsFirst);
        return data;
    }

    [Theory]
    [MemberData(nameof(PawsAndOrders))]
    public void PawsAwayFromTheKeyNeverMoveItOrOpenTheLock(int paws, bool reversed, bool holderLiftsFirst)
    {
        StartStage();
        // Finger 0 rests on the key's bow; the others land on the keyhole and right of it.
        // Finger 0 has nudged the key past the drag threshold, so each of its moves is a drag of the key.
        var nudged = KeyRest + new Vector3(14, 0, 0);
        var fingers = new List<(int, Vector3)> { (0, nudged), (1, StripRightOfHole) };
        if (paws == 3) fingers.Add((2, OnTheHole));
        var downs = reversed ? Enumerable.Reverse(fingers).ToList() : fingers;
        foreach (var (finger, _) in downs) t.Down(finger, finger == 0 ? KeyRest : fingers[finger].Item2);
        t.Step();
        for (int frame = 0; frame < 30; frame++) Jitter(frame, fingers, reversed ^ frame % 2 == 1);

        Assert.True(key.validDrag);
        Assert.InRange(KeyPos.X, nudged.X - 3, nudged.X + 3);
        Assert.False(key.keyUnlock);
        Assert.Same(full, keyManager.keyHole.sprite);

        var lifts = holderLiftsFirst ? fingers : Enumerable.Reverse(fingers).ToList();
        foreach (var (finger, at) in lifts)
        {
            t.Up(finger, at);
            t.Step(3);
            Assert.True(InStage);
        }
        Assert.Equal(KeyRest, KeyPos);
        Assert.Equal(-1, key.holdingPointer);
    }

    [Theory]
    [MemberData(nameof(PawsAndOrders))]
    public void OnlyTheHoldingFingerSlidesTheKeyInAndItsLiftAloneOpensTheLock(int paws, bool reversed, bool holderLiftsFirst)
    {
        StartStage();
        // Finger 0 holds the key and slides it in; the other paws jitter far to the left and low on the screen.
        var others = new List<(int, Vector3)> { (1, new Vector3(-500, -400, 0)) };
        if (paws == 3) others.Add((2, new Vector3(-450, KeyRest.Y, 0)));
        t.Down(0, KeyRest);
        foreach (var (finger, at) in others) t.Down(finger, at);
        t.Step();
        var at0 = KeyRest;
        for (int frame = 0; at0.X < HoleX + 60; frame++)
        {
            at0 += new Vector3(40, 0, 0);
            var all = new List<(int, Vector3)> { (0, at0) };
            all.AddRange(others);
            Jitter(frame, all, reversed);
            // The key is where its own finger is, never where another paw is.
            Assert.InRange(KeyPos.X, MathF.Min(at0.X, HoleX) - 3, MathF.Min(at0.X, HoleX) + 3);
        }
        t.Step(4);
        Assert.True(key.keyUnlock);
        // The holder rests at the keyhole while the other paws go on jittering, moving last in turn.
        for (int frame = 0; frame < FullHold; frame++)
        {
            var all = new List<(int, Vector3)> { (0, at0) };
            all.AddRange(others);
            Jitter(frame, all, reversed ^ frame % 2 == 1);
        }
        Assert.Equal(HoleX, KeyPos.X, 3);
        Assert.True(key.holdComplete);

        if (!holderLiftsFirst)
        {
            // The other paws lifting leaves the held key at the keyhole and the stage running.
            foreach (var (finger, at) in others) { t.Up(finger, at); t.Step(2); Assert.True(InStage); }
            Assert.Equal(HoleX, KeyPos.X, 0);
        }
        t.Up(0, at0);
        t.Step(2);
        Assert.True(home.activeSelf);
        Assert.False(InStage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondPawOnTheHeldKeyNeitherTakesItOverNorOpensTheLock(bool reversed)
    {
        StartStage();
        t.Down(0, KeyRest);
        t.Step();
        // A second paw lands on the key too and slides it toward the keyhole while the first rests.
        var nudged = KeyRest + new Vector3(14, 0, 0);
        var second = KeyRest + new Vector3(30, 10, 0);
        t.Down(1, second);
        t.Step();
        for (int frame = 0; second.X < HoleX + 60; frame++)
        {
            second += new Vector3(40, 0, 0);
            Jitter(frame, new List<(int, Vector3)> { (0, nudged), (1, second) }, reversed);
        }
        t.Step(4);
        Assert.InRange(KeyPos.X, nudged.X - 3, nudged.X + 3);
        Assert.False(key.keyUnlock);
        Assert.Equal(0, key.holdingPointer);

        t.Up(1, second);
        t.Step(2);
        t.Up(0, KeyRest);
        t.Step(2);
        Assert.True(InStage);
        Assert.Equal(KeyRest, KeyPos);
    }

    [Fact]
    public void OnceTheHoldingFingerHasLiftedAnotherFingerCanTakeTheKey()
    {
        StartStage();
        t.Down(0, KeyRest);
        t.Down(1, new Vector3(-500, -400, 0));
        t.Step();
        t.Up(0, KeyRest);
        t.Step();
        t.Up(1, new Vector3(-500, -400, 0));
        t.Step();
        // The next paw on the key is finger 0 again or a new id: either way it now holds it.
        t.Down(1, new Vector3(-500, -400, 0));
        t.Step();
        t.Down(0, KeyRest);
        t.Step();
        var at = KeyRest;
        while (at.X < HoleX + 60) { at += new Vector3(40, 0, 0); t.Move(0, at); t.Step(); }
        t.Step(4);
        Assert.True(key.keyUnlock);
        Hold(FullHold);
        t.Up(0, at);
        t.Step(2);
        Assert.True(home.activeSelf);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(HoleX, false)]
    [InlineData(HoleX, true)]
    public void APawTappingTheHeldKeyLeavesItWithItsFingerAndTheLockShut(float heldAtX, bool tapInSameFrameAsMove)
    {
        StartStage();
        t.Down(0, KeyRest);
        t.Step();
        var at = KeyRest;
        while (at.X < heldAtX) { at += new Vector3(40, 0, 0); if (at.X > heldAtX) at.X = heldAtX; t.Move(0, at); t.Step(); }
        t.Step(4);
        Assert.Equal(heldAtX >= HoleX, key.keyUnlock);

        // Finger 1 taps the key where it now is.
        var tap = new Vector3(heldAtX + 20, KeyRest.Y + 20, 0);
        t.Down(1, tap);
        if (tapInSameFrameAsMove) t.Move(0, at + new Vector3(1, 0, 0));
        t.Step();
        t.Up(1, tap);
        t.Step(3);
        Assert.True(InStage);
        Assert.True(key.validDrag);
        Assert.Equal(0, key.holdingPointer);
        Assert.InRange(KeyPos.X, heldAtX - 2, heldAtX + 2);

        // The holder goes on to the keyhole, rests there, and its own lift opens the lock.
        while (at.X < HoleX + 60) { at += new Vector3(40, 0, 0); t.Move(0, at); t.Step(); }
        t.Step(4);
        Hold(FullHold);
        t.Up(0, at);
        t.Step(2);
        Assert.True(home.activeSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheArrowFadeIsOneRoutineThatAllocatesNothingWhileItRuns(float target)
    {
        StartStage();
        t.Down(0, KeyRest);
        t.Step(3);
        if (target == 0f) { t.Up(0, KeyRest); t.Step(3); }
        Assert.True(key.IsRoutineRunning(CallMenuKey.ArrowRoutineName));
        long before = Allocations.SoFar;
        t.Step(200);
        long allocated = Allocations.SoFar - before;
        Assert.True(key.IsRoutineRunning(CallMenuKey.ArrowRoutineName), "still fading");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void PawsPressingAndLiftingWhileTheArrowFadesTurnTheOneFadeAndAllocateNothing()
    {
        StartStage();
        void Paws(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                // Two paws in turn, each pressing the key and lifting it a few frames later, the fade never done.
                long finger = i % 2;
                t.Down(finger, KeyRest);
                t.Step(3);
                t.Up(finger, KeyRest);
                t.Step(3);
            }
        }
        Paws(4);
        long before = Allocations.SoFar;
        Paws(10);
        Assert.Equal(0, Allocations.SoFar - before);

        // A press turns the running fade toward the arrow: one step a frame, never two.
        Assert.True(key.IsRoutineRunning(CallMenuKey.ArrowRoutineName));
        t.Down(0, KeyRest);
        float a = arrow.GetAlpha();
        t.Step();
        float expected = a + (1f - a) * CallMenuKey.ArrowStep;
        Assert.Equal(expected, arrow.GetAlpha(), 5);
        t.Step();
        Assert.Equal(expected + (1f - expected) * CallMenuKey.ArrowStep, arrow.GetAlpha(), 5);
        t.Up(0, KeyRest);
        t.Step(2000);
        Assert.False(key.IsRoutineRunning(CallMenuKey.ArrowRoutineName));
        Assert.Equal(0f, arrow.GetAlpha());
    }
}
