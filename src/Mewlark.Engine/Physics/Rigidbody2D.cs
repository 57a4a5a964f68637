using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. After every fixed step the object's transform follows
/// the body (x, y and the turn about the view axis); a write to the transform moves the body, keeping its velocity.
/// While the object is off the body leaves the simulation and ignores commands; it comes back at rest.
/// Colliders on the object and its children belong to this body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _freezeRotation;

    internal PhysicsWorld2D sim;
    internal Body body;
    internal bool registered;
    internal bool massDirty = true;
    internal int seenVersion = -1;
    internal AVec lastPosition;        // body pose last written to or read from the transform
    internal float lastAngle;
    internal readonly List<Collider2D> colliders = new();

    internal bool hasMovePosition, hasMoveRotation, moving;
    internal Vector2 movePositionTarget;
    internal float moveRotationTarget;
    internal AVec savedLinearVelocity;
    internal float savedAngularVelocity;
    internal Vector2 preStepVelocity;
    internal float sweepMinExtent = float.MaxValue, sweepMaxExtent; // metres; see SweepReach

    /// <summary>Scale of <see cref="Physics2D.gravity"/> this body feels; zero means it floats.</summary>
    public float gravityScale;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (body == null) return;
            body.BodyType = ToAether(value);
            massDirty = true;
            sim?.ApplyMass(this);
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass of the body; its solid colliders share it in proportion to their areas.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            massDirty = true;
            if (body != null) sim?.ApplyMass(this);
        }
    }

    public float linearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0f, value); if (body != null) body.LinearDamping = _linearDamping; }
    }

    public float drag { get => linearDamping; set => linearDamping = value; }

    public float angularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0f, value); if (body != null) body.AngularDamping = _angularDamping; }
    }

    public float angularDrag { get => angularDamping; set => angularDamping = value; }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (body == null) return;
            body.FixedRotation = value;
            massDirty = true;
            sim?.ApplyMass(this);
        }
    }

    /// <summary>True while the object is on and the body takes part in the simulation.</summary>
    internal bool Live => !destroyed && gameObject != null && gameObject.activeInHierarchyFlag && Sim != null;

    internal PhysicsWorld2D Sim => sim ??= gameObject?.world.GetSystem<PhysicsWorld2D>();

    /// <summary>Makes sure the body is in the simulation when the object is on; false when it is off.</summary>
    private bool Ready()
    {
        if (!Live) return false;
        if (!registered) sim.ActivateBody(this);
        // A body that has just come on gets its colliders, and so its turning inertia, before it takes a
        // command: a spin given in the same frame would otherwise be lost.
        sim.SettleShapes(this);
        sim.PushBodyPose(this);
        return true;
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => Ready() ? Physics2D.ToUnits(body.LinearVelocity) : Vector2.Zero;
        set { if (Ready() && _bodyType != RigidbodyType2D.Static) body.LinearVelocity = Physics2D.ToMetres(value); }
    }

    /// <summary>Turning speed in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => Ready() ? body.AngularVelocity * Mathx.Rad2Deg : 0f;
        set { if (Ready() && _bodyType != RigidbodyType2D.Static && !_freezeRotation) body.AngularVelocity = value * Mathx.Deg2Rad; }
    }

    /// <summary>Position of the body in world units; setting it moves the body and its transform at once.</summary>
    public Vector2 position
    {
        get => Ready() ? Physics2D.ToUnits(body.Position) : transform.position.XY();
        set
        {
            if (!Ready()) return;
            body.SetTransform(Physics2D.ToMetres(value), body.Rotation);
            sim.WriteBack(this, true);
        }
    }

    /// <summary>Turn of the body in degrees, counter-clockwise; setting it turns the body and its transform at once.</summary>
    public float rotation
    {
        get => Ready() ? body.Rotation * Mathx.Rad2Deg : Mathx.ToEulerDegrees(transform.rotation).Z;
        set
        {
            if (!Ready()) return;
            body.SetTransform(body.Position, value * Mathx.Deg2Rad);
            sim.WriteBack(this, true);
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Ready() || _bodyType != RigidbodyType2D.Dynamic) return;
        var f = Physics2D.ToMetres(force);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(f);
        else body.ApplyForce(f);
    }

    /// <summary>A force or impulse applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Ready() || _bodyType != RigidbodyType2D.Dynamic) return;
        var f = Physics2D.ToMetres(force);
        var p = Physics2D.ToMetres(worldPoint);
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(f, p);
        else body.ApplyForce(f, p);
    }

    /// <summary>A torque (or spin impulse) in world units: mass times units squared per second squared (per second for impulses).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Ready() || _bodyType != RigidbodyType2D.Dynamic || _freezeRotation) return;
        float t = torque / (Physics2D.UnitsPerMetre * Physics2D.UnitsPerMetre);
        if (mode == ForceMode2D.Impulse) body.ApplyAngularImpulse(t);
        else body.ApplyTorque(t);
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next fixed step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!Ready()) return;
        hasMovePosition = true;
        movePositionTarget = target;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next fixed step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!Ready()) return;
        hasMoveRotation = true;
        moveRotationTarget = degrees;
    }

    public void Sleep() { if (Ready()) body.Awake = false; }
    public void WakeUp() { if (Ready()) body.Awake = true; }
    public bool IsSleeping() => Live && body != null && !body.Awake;
    public bool IsAwake() => Live && body != null && body.Awake;

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal void ApplySettings()
    {
        body.BodyType = ToAether(_bodyType);
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _freezeRotation;
        massDirty = true;
    }

    internal override void HierarchyActivated()
    {
        if (Live && !registered) sim.ActivateBody(this);
    }

    internal override void HierarchyDeactivated() => sim?.DeactivateBody(this);

    internal override void OnRemoved() => sim?.DestroyBody(this);
}
