using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Diagnostics;

/// <summary>
/// What a player sees of the prey, frame by frame: whether any prey is in view, and for how long each one in
/// view has stood still without a paw holding it. A prey is in view while one of its pictures is drawn inside
/// the view and not faded out; the dandelion plant is the stage's fixture, not prey. For the soak and the
/// tests; <see cref="Look"/> allocates nothing.
/// </summary>
public sealed class PreySight
{
    /// <summary>Closer than this to where it stood still (world units, degrees), a prey has not moved.</summary>
    public const float StillReach = 2f, StillTurn = 2f;
    /// <summary>More faded than this, a picture shows nothing.</summary>
    public const float Unseen = 0.05f;

    private readonly World world;
    private readonly List<Watched> prey = new();

    private sealed class Watched
    {
        public TouchListner listener;
        public SpriteRenderer[] pictures;
        public Vector3 stillAt;
        public float stillTurn;
        public double stillSince;
    }

    public PreySight(World world)
    {
        this.world = world;
        Rescan();
    }

    /// <summary>Every prey in view in the last look.</summary>
    public int InView { get; private set; }
    /// <summary>Prey in view in the last look that had moved since they were last still.</summary>
    public int MovingInView { get; private set; }
    /// <summary>The free prey in view that has stood still longest, and for how many seconds of game time.</summary>
    public TouchListner Stillest { get; private set; }
    public double StillestSeconds { get; private set; }

    /// <summary>Collects the prey again (a new world, or objects made since).</summary>
    public void Rescan()
    {
        prey.Clear();
        foreach (var listener in world.FindAll<TouchListner>(includeInactive: true))
        {
            if (listener is DandelionGroup) continue;
            prey.Add(new Watched { listener = listener, pictures = listener.GetComponentsInChildren<SpriteRenderer>(true).ToArray(), stillSince = Now });
        }
    }

    private double Now => world.time.timeAsDouble;

    /// <summary>Looks at the prey once; call after a frame has been stepped.</summary>
    public void Look()
    {
        double now = Now;
        int seen = 0, moving = 0;
        Stillest = null;
        StillestSeconds = 0;
        for (int i = 0; i < prey.Count; i++)
        {
            var w = prey[i];
            var l = w.listener;
            var p = l.transform.position;
            float turn = l.transform.eulerAngles.Z;
            bool inView = EngineObject.Alive(l) && l.gameObject.activeInHierarchy && Shown(w.pictures);
            if (inView) seen++;
            bool moved = Moved(w, p, turn);
            if (inView && moved) moving++;
            if (!inView || moved || Held(l))
            {
                w.stillAt = p;
                w.stillTurn = turn;
                w.stillSince = now;
                continue;
            }
            double still = now - w.stillSince;
            if (still > StillestSeconds) { StillestSeconds = still; Stillest = l; }
        }
        InView = seen;
        MovingInView = moving;
    }

    private static bool Moved(Watched w, Vector3 p, float turn)
    {
        float dx = p.X - w.stillAt.X, dy = p.Y - w.stillAt.Y;
        float dz = MathF.Abs(Mathx.Repeat360(turn - w.stillTurn + 180f) - 180f);
        return dx * dx + dy * dy > StillReach * StillReach || dz > StillTurn;
    }

    private static bool Shown(SpriteRenderer[] pictures)
    {
        for (int i = 0; i < pictures.Length; i++)
        {
            var r = pictures[i];
            if (EngineObject.Alive(r) && r.isActiveAndEnabled && r.isVisible && r.sprite != null && r.color.a > Unseen) return true;
        }
        return false;
    }

    /// <summary>A finger that is down holds the prey; a finger id left over from a lifted paw does not.</summary>
    private static bool Held(TouchListner l)
    {
        if (l.fingerId < 0) return false;
        for (int k = 0; k < Input.touchCount; k++)
            if (Input.GetTouch(k).fingerId == l.fingerId) return true;
        return false;
    }
}
