using Mewlark.Game.Core;

namespace Mewlark.Game.Prey;

/// <summary>
/// The faucet at the top of the sink: every few seconds it starts its drip animation, which hands the
/// drop over (<see cref="DeployDrop"/>) as it leaves the spout.
/// </summary>
public class Faucet : Behaviour, IScreenResizeHandler
{
    /// <summary>How far above its lower edge a safe area with an inset keeps the faucet's bottom.</summary>
    public const float SafeAreaAllowance = 17f;

    public AudioSource audio;
    public float timer;
    public Animator animator;
    public float dropPositionY;

    protected override void Awake()
    {
        PlaceAtTop();
        audio = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
    }

    /// <summary>A new screen has a new top edge: the faucet stays on it.</summary>
    public void OnScreenResized() => PlaceAtTop();

    private void PlaceAtTop()
    {
        var cam = Camera.main;
        float top = EngineObject.Alive(cam) ? cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)).Y : 0f;
        transform.position = new Vector3(0f, top - Lowering(Engine.Platform.Screen.safeArea.y), 0f);
    }

    /// <summary>How far below the top edge the faucet sits for a safe area whose lower edge is at <paramref name="safeAreaY"/>.</summary>
    public static float Lowering(float safeAreaY) => safeAreaY > 0f ? safeAreaY - SafeAreaAllowance : safeAreaY;

    /// <summary>Seconds from one drip's start to the next, drawn anew at every drip (a drip that is still forming lets the next wait).</summary>
    public float rearmMin = 0f, rearmMax = 3f;

    protected override void OnEnable() => timer = Random.Range(2f, 3f);

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer >= 0f) return;
        if (EngineObject.Alive(animator)) animator.SetTrigger("FallDrop");
        timer = Random.Range(rearmMin, rearmMax);
    }

    /// <summary>The drip: its sound, and a drop just below the spout (none when every drop is in use).</summary>
    public void DeployDrop()
    {
        if (EngineObject.Alive(audio)) audio.Play();
        if (!EngineObject.Alive(ObjectPool.instance)) return;
        var p = transform.position;
        ObjectPool.instance.DeployObject(Define.waterDrop, new Vector3(p.X, p.Y - dropPositionY, p.Z));
    }
}
