using Mewlark.Engine.Physics;
using Mewlark.Game.Core;

namespace Mewlark.Game.Prey;

/// <summary>
/// The butterfly: it flies in from beyond an edge on a gently curving line with a trail of powder, comes
/// back from a new edge once it is well past one, and flutters in place while a paw holds it (the paw may
/// drag it). Its speed is its own: the speed option does not change it.
/// </summary>
public class Butterfly : TouchListner
{
    /// <summary>How far beyond an edge the butterfly enters, and how far past one it must fly to re-enter.</summary>
    public const float EntryMargin = 250f, ReentryMargin = 300f;
    public const float Depth = 100f;

    public float speed;
    public float speedOffest = 1f;
    public GameObject particlePowder;
    public Quaternion particleRotation = Quaternion.Identity;
    public float curveDegree;
    public AudioClip showUpSound;

    protected override void OnEnable()
    {
        ForgetTouch();
        SetMove();
        if (EngineObject.Alive(particlePowder)) particlePowder.SetActive(true);
    }

    /// <summary>A new entry from beyond a random edge, heading in, curving toward the middle or not at all.</summary>
    public void SetMove()
    {
        int edge = Random.Range(1, 5);
        curveDegree = Math.Clamp(Random.Range(-0.5f, 0.5f), 0f, 0.5f);
        float x0 = pointZero.X, y0 = pointZero.Y, x1 = pointOne.X, y1 = pointOne.Y;
        Vector3 position;
        float heading;
        bool negate;
        switch (edge)
        {
            case 1:
            {
                float y = Random.Range(y0, y1);
                position = new Vector3(x0 - EntryMargin, y, Depth);
                heading = Random.Range(210f, 330f);
                negate = y > 0f;
                break;
            }
            case 2:
            {
                float y = Random.Range(y0, y1);
                position = new Vector3(x1 + EntryMargin, y, Depth);
                heading = Random.Range(30f, 150f);
                negate = y < 0f;
                break;
            }
            case 3:
            {
                float x = Random.Range(x0, x1);
                position = new Vector3(x, y1 + EntryMargin, Depth);
                heading = Random.Range(120f, 240f);
                negate = x > 0f;
                break;
            }
            default:
            {
                float x = Random.Range(x0, x1);
                position = new Vector3(x, y0 - EntryMargin, Depth);
                heading = Random.Range(300f, 360f);
                negate = x < 0f;
                break;
            }
        }
        if (negate) curveDegree = -curveDegree;
        transform.position = position;
        transform.rotation = Mathx.RotationZ(heading);
        speed = Random.Range(200f, 500f) * speedOffest;
    }

    private bool FarOutside(Vector3 p) =>
        p.X < pointZero.X - ReentryMargin || p.X > pointOne.X + ReentryMargin ||
        p.Y < pointZero.Y - ReentryMargin || p.Y > pointOne.Y + ReentryMargin;

    protected override void Update()
    {
        if (FarOutside(transform.position))
        {
            SetMove();
            var a = audio;
            a.clip = showUpSound;
            a.volume = 1f;
            a.Play();
            return;
        }
        if (touchId < 0)
        {
            // The turn is per frame, whatever the frame time.
            transform.rotation = Mathx.RotationZ(curveDegree) * transform.rotation;
            transform.Translate(new Vector3(0f, speed * Time.deltaTime, 0f));
            return;
        }
        // Held: a flutter in place, while the touch particle keeps the turn it had at the press.
        transform.rotation = Mathx.RotationZ(Random.Range(-3f, 3f)) * transform.rotation;
        if (EngineObject.Alive(particleTouch)) particleTouch.transform.rotation = particleRotation;
    }

    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        base.Press(_offset, _i, _col);
        if (EngineObject.Alive(particlePowder)) particlePowder.SetActive(false);
        if (EngineObject.Alive(particleTouch)) particleRotation = particleTouch.transform.rotation;
    }

    protected override void ExitTouch()
    {
        base.ExitTouch();
        if (EngineObject.Alive(particlePowder)) particlePowder.SetActive(true);
        curveDegree = Random.Range(0f, 1f);
    }
}
