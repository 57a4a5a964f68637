using System.Numerics;

namespace Mewlark.Engine.Physics;

/// <summary>
/// Implemented by behaviours that want to hear about triggers overlapping their object's colliders
/// (or the colliders of the body on their object). Implement only the calls you need.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Implemented by behaviours that want to hear about solid contacts of their object's colliders or body.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionStay2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>One point where two colliders touch, in world units.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Unit normal pointing from the other collider towards the receiver's.</summary>
    public Vector2 normal;
    /// <summary>Distance between the shapes at the point (negative when they overlap).</summary>
    public float separation;
    public Vector2 relativeVelocity;
    /// <summary>The other collider.</summary>
    public Collider2D collider;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider;
    public Rigidbody2D rigidbody;
    public Rigidbody2D otherRigidbody;
}

/// <summary>
/// A solid contact as seen by one side. <see cref="collider"/>, <see cref="rigidbody"/> and <see cref="gameObject"/>
/// are the other side's; <see cref="otherCollider"/> and <see cref="otherRigidbody"/> are the receiver's own.
/// The same instance is refreshed for every stay report of a contact; copy what must outlive the call.
/// </summary>
public sealed class Collision2D
{
    private static readonly ContactPoint2D[] None = Array.Empty<ContactPoint2D>();
    private ContactPoint2D[] one, two;
    private ContactPoint2D[] current = None;

    /// <summary>The collider that was hit (the other side).</summary>
    public Collider2D collider { get; internal set; }
    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; internal set; }
    public Rigidbody2D rigidbody { get; internal set; }
    public Rigidbody2D otherRigidbody { get; internal set; }
    /// <summary>Velocity of the other side relative to the receiver just before they met this step, world units per second.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    public GameObject gameObject => EngineObject.Alive(collider) ? collider.gameObject : null;
    public Transform transform => EngineObject.Alive(collider) ? collider.transform : null;

    /// <summary>The touching points (one or two; none once the contact has ended).</summary>
    public ContactPoint2D[] contacts => current;
    public int contactCount => current.Length;
    public ContactPoint2D GetContact(int index) => current[index];

    /// <summary>Makes the contact arrays now, so a record made ahead allocates nothing at its first contact.</summary>
    internal void PrepareContacts()
    {
        one ??= new ContactPoint2D[1];
        two ??= new ContactPoint2D[2];
    }

    internal ContactPoint2D[] SetContactCount(int n)
    {
        current = n <= 0 ? None : n == 1 ? (one ??= new ContactPoint2D[1]) : (two ??= new ContactPoint2D[2]);
        return current;
    }
}
