using System.Collections;
using Mewlark.Engine.Physics;

namespace Mewlark.Game.Screens;

/// <summary>
/// The key of the lock. It must be pressed, slid sideways into the keyhole and held there while the ring
/// round the keyhole fills (<see cref="HoldSeconds"/>), then let go, to leave the stage. A paw that taps,
/// swipes, flicks the key in and lifts, slides down off it or lets go short of the keyhole leaves the key
/// where it rests. While it is held, a guide arrow fades in, and out again once the key is well on its way.
/// The key belongs to the finger that pressed it and moves by that finger's own movement from where it
/// pressed (a paw landing on the blade's end does not make it jump); only that finger's lift can open the
/// lock, so a second paw elsewhere on the screen (or on the key) cannot.
/// </summary>
public class CallMenuKey : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, ITriggerHandler2D
{
    public const string ArrowRoutineName = "ShowArrowAlpha";
    public const string KeyHoleTag = "Key";
    /// <summary>How far right of its place the key must be before the arrow hides (world units).</summary>
    public const float ArrowHideDistance = 100f;
    /// <summary>How far below the key the finger may slide before the drag is dropped (world units).</summary>
    public const float CancelDistance = 200f;
    public const float RestingAlpha = 0.6f;
    /// <summary>Seconds the key must rest in the keyhole, held, before a release opens the lock.</summary>
    public const float HoldSeconds = 1f;
    public const float ArrowStep = 0.05f;

    public Camera camera;
    public Vector3 originPos;
    public RectTransform rectTransform;
    public bool validDrag;
    public KeyManager keyManager;
    public bool keyUnlock;
    public RectTransform keyHoleRect;
    public CanvasGroup canvasGroup;
    public CanvasRenderer arrowRenderer;
    public float alphaArrow;
    /// <summary>Finger holding the key; -1 while no finger does.</summary>
    public int holdingPointer = -1;
    /// <summary>The key's x minus the holding finger's x at the press: the key keeps that distance sideways.</summary>
    public float grabOffsetX;
    /// <summary>Seconds the held key has rested in the keyhole so far.</summary>
    public double heldInKeyhole;
    /// <summary>The ring round the keyhole that shows the hold; from the lock display unless set in the scene.</summary>
    public KeyHoldRing holdRing;
    // One fade at a time, on one routine and one body kept for the key's life: a press allocates nothing.
    private Routine arrowFade;
    private ArrowFade arrowFadeBody;

    protected override void Awake()
    {
        camera = Camera.main;
        keyManager = GetComponentInParent<KeyManager>();
        canvasGroup = GetComponentInParent<CanvasGroup>();
        keyHoleRect = transform.parent?.Find("KeyHole") as RectTransform;
        if (holdRing == null && keyManager != null) holdRing = keyManager.holdRing;
    }

    /// <summary>The ring is full: a release now opens the lock.</summary>
    public bool holdComplete => heldInKeyhole >= HoldSeconds - 1e-4;

    protected override void OnEnable()
    {
        rectTransform = transform as RectTransform;
        originPos = transform.position;
        validDrag = false;
        keyUnlock = false;
        holdingPointer = -1;
        EmptyRing();
        if (canvasGroup != null) canvasGroup.alpha = RestingAlpha;
        if (EngineObject.Alive(arrowRenderer)) arrowRenderer.SetAlpha(0f);
    }

    // Also runs when the game screen is switched off on the way home.
    protected override void OnDisable() => BackToOrigin();

    /// <summary>
    /// The key back at rest and let go of, all at once: the keyhole contact, the finger and the hold are
    /// forgotten now, not at the next physics step, so a lift later in the same frame finds nothing to open.
    /// </summary>
    private void BackToOrigin()
    {
        transform.position = originPos;
        validDrag = false;
        holdingPointer = -1;
        if (keyUnlock) keyManager?.Unlock(false);
        keyUnlock = false;
        EmptyRing();
        if (canvasGroup != null) canvasGroup.alpha = RestingAlpha;
    }

    private void EmptyRing()
    {
        heldInKeyhole = 0;
        if (EngineObject.Alive(holdRing)) holdRing.Show(false, 0f);
    }

    /// <summary>The hold: the ring fills while the held key rests in the keyhole.</summary>
    protected override void Update()
    {
        if (!validDrag || !keyUnlock) return;
        heldInKeyhole = Math.Min(heldInKeyhole + Time.deltaTime, HoldSeconds);
        if (EngineObject.Alive(holdRing)) holdRing.Show(true, (float)(heldInKeyhole / HoldSeconds));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second paw landing on a held key does not take it over.
        if (validDrag && eventData.pointerId != holdingPointer) return;
        holdingPointer = eventData.pointerId;
        validDrag = true;
        grabOffsetX = transform.position.X - WorldX(eventData.position);
        // The empty ring shows where the key has to be held.
        if (EngineObject.Alive(holdRing)) holdRing.Show(true, 0f);
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        ShowArrow(1f);
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.BtnSound();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!validDrag || eventData.pointerId != holdingPointer) return;
        var cam = EngineObject.Alive(camera) ? camera : Camera.main;
        if (cam == null) return;
        // The holding finger's own position: the platform pointer is whichever finger moved last.
        var screen = eventData.position;
        var p = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));

        // Sideways only, by the finger's own movement, between its resting place and the keyhole.
        var pos = transform.position;
        float x = MathF.Max(p.X + grabOffsetX, originPos.X);
        if (keyHoleRect != null) x = MathF.Min(x, keyHoleRect.position.X);
        transform.position = new Vector3(x, pos.Y, pos.Z);

        float travelled = x - originPos.X;
        if (travelled > ArrowHideDistance && alphaArrow == 1f) ShowArrow(0f);
        else if (travelled <= ArrowHideDistance && alphaArrow == 0f) ShowArrow(1f);

        // A finger sliding down off the key (a paw swiping) drops it; sliding up does not.
        if (pos.Y - p.Y > CancelDistance)
        {
            BackToOrigin();
            ShowArrow(0f);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != holdingPointer) return;
        holdingPointer = -1;
        if (canvasGroup != null) canvasGroup.alpha = RestingAlpha;
        ShowArrow(0f);
        // Only a key held in the keyhole until the ring is full, then lifted, opens; any other lift sends it
        // back, and so does a touch the system took away (a focus loss cancels it): that is no one letting go.
        if (!validDrag || !keyUnlock || !holdComplete || !Lifted(eventData.pointerId)) BackToOrigin();
        else if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.GoHome();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null || other.tag != KeyHoleTag) return;
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.UnlockSound();
        keyManager?.Unlock(true);
        keyUnlock = true;
    }

    /// <summary>The key leaving the keyhole while held (a paw pulling back) drops it: the hold starts over from rest.</summary>
    public void OnTriggerExit2D(Collider2D other)
    {
        if (other == null || other.tag != KeyHoleTag) return;
        keyManager?.Unlock(false);
        bool wasIn = keyUnlock;
        keyUnlock = false;
        if (wasIn && validDrag)
        {
            BackToOrigin();
            ShowArrow(0f);
        }
    }

    /// <summary>Whether the finger's touch ended by a lift this frame, rather than being cancelled or lost.</summary>
    private static bool Lifted(int fingerId)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId == fingerId) return touch.phase == TouchPhase.Ended;
        }
        return false;
    }

    private float WorldX(Vector2 screen)
    {
        var cam = EngineObject.Alive(camera) ? camera : Camera.main;
        return cam == null ? screen.X : cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)).X;
    }

    /// <summary>
    /// Fades the arrow towards <paramref name="_alpha"/>. A fade already running turns to the new target
    /// (it reads the target every step), so the arrow never moves faster than one step a frame.
    /// </summary>
    public void ShowArrow(float _alpha)
    {
        alphaArrow = _alpha;
        if (arrowFade != null && !arrowFade.IsFinished) return;
        arrowFadeBody ??= new ArrowFade(this);
        arrowFade = RestartCoroutine(arrowFade, arrowFadeBody, ArrowRoutineName);
    }

    /// <summary>
    /// Moves the arrow's alpha 5 % of the way to the target, or settles on the target and ends the fade. A step
    /// that no longer changes the value counts as arrived: near zero the float steps stall in the denormals
    /// short of the tolerance, and the fade would otherwise go on for ever.
    /// </summary>
    private bool StepArrowFade()
    {
        if (arrowRenderer == null) return false;
        float a = arrowRenderer.GetAlpha();
        float next = a + (alphaArrow - a) * ArrowStep;
        if (Mathx.Approximately(next, alphaArrow) || next == a)
        {
            arrowRenderer.SetAlpha(alphaArrow);
            return false;
        }
        arrowRenderer.SetAlpha(next);
        return true;
    }

    /// <summary>The fade's body: one step a frame until the arrow has arrived.</summary>
    private sealed class ArrowFade(CallMenuKey key) : IEnumerator
    {
        public object Current => null;
        public bool MoveNext() => key.StepArrowFade();
        public void Reset() { }
    }
}
