using Mewlark.Engine.Physics;
using Mewlark.Game.Core;

namespace Mewlark.Game.Prey;

/// <summary>A soft blurred seed floating up behind the others, nudged by a fresh random impulse every moment.</summary>
public class DandelionBlur : ObjectResource, IVisibilityHandler
{
    public Rigidbody2D rigidbody;

    protected override void Awake() => rigidbody = GetComponent<Rigidbody2D>();

    protected override void OnEnable()
    {
        float s = Random.Range(0.7f, 1f);
        transform.localScale = new Vector3(s, s, s);
        Force();
    }

    /// <summary>Stops the blur and sends it up anew, a little to one side; repeats itself while the blur is on.</summary>
    public void Force()
    {
        if (rigidbody != null) rigidbody.velocity = Vector2.Zero;
        float fx = Random.Range(-300f, 300f), fy = Random.Range(300f, 800f);
        rigidbody?.AddForce(new Vector2(fx, fy), ForceMode2D.Impulse);
        Invoke(nameof(Force), Random.Range(0.1f, 0.7f));
    }

    public void OnBecameInvisible() => gameObject.SetActive(false);
}
