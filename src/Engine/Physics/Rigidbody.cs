using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A body for effects: flying found objects, falling locks, bouncing coins. It moves its object
/// in world space under gravity and its own velocity, spins it (angular velocity in degrees per
/// second about x, y and z, added to the local Euler angles), and bounces off solid colliders.
/// Frozen axes neither move nor turn, whatever pushes them. A body with a
/// <see cref="lifetime"/> destroys its object when that many game seconds have passed.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _age;

    public Vector3 velocity;
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 angularVelocity;
    /// <summary>Fraction of speed lost per second, roughly (velocity is divided by 1 + drag × dt each step).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Multiplies <see cref="Physics.gravity"/> for this body.</summary>
    public float gravityScale = 1f;
    /// <summary>Moved only by code: no gravity, no velocity, not pushed by contacts (others still bounce off it).</summary>
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    /// <summary>Game seconds until the object is destroyed; 0 or less lives on.</summary>
    public float lifetime;

    public float mass { get => _mass; set => _mass = MathF.Max(1e-4f, value); }
    /// <summary>Game seconds this body has been simulated.</summary>
    public float age => _age;

    public Vector3 position { get => displayObject.position; set => displayObject.position = value; }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);
    protected override void OnDestroy() => Physics.Unregister(this);

    public void AddForce(Vector3 a_force, ForceMode a_mode = ForceMode.Force)
    {
        velocity += a_mode switch
        {
            ForceMode.Force => a_force / _mass * Physics.stepDelta,
            ForceMode.Acceleration => a_force * Physics.stepDelta,
            ForceMode.Impulse => a_force / _mass,
            _ => a_force,
        };
        velocity = Lock(velocity, RigidbodyConstraints.FreezePositionX);
    }

    /// <summary>Torque in degree units: an impulse of 50 on a body of mass 1 spins it at 50 degrees per second.</summary>
    public void AddTorque(Vector3 a_torque, ForceMode a_mode = ForceMode.Force)
    {
        angularVelocity += a_mode switch
        {
            ForceMode.Force => a_torque / _mass * Physics.stepDelta,
            ForceMode.Acceleration => a_torque * Physics.stepDelta,
            ForceMode.Impulse => a_torque / _mass,
            _ => a_torque,
        };
        angularVelocity = Lock(angularVelocity, RigidbodyConstraints.FreezeRotationX);
    }

    /// <summary>Zeroes the components of a vector whose axis is frozen (first flag: the x flag of that family).</summary>
    private Vector3 Lock(Vector3 a_v, RigidbodyConstraints a_xFlag)
    {
        int x = (int)a_xFlag;
        var c = (int)constraints;
        if ((c & x) != 0) a_v.X = 0;
        if ((c & (x << 1)) != 0) a_v.Y = 0;
        if ((c & (x << 2)) != 0) a_v.Z = 0;
        return a_v;
    }

    internal Vector3 LockPosition(Vector3 a_v) => Lock(a_v, RigidbodyConstraints.FreezePositionX);

    /// <summary>One integration step; false when the body's lifetime ran out.</summary>
    internal bool Integrate(float a_dt)
    {
        _age += a_dt;
        if (lifetime > 0f && _age >= lifetime) return false;
        if (isKinematic) return true;
        if (useGravity) velocity += Physics.gravity * gravityScale * a_dt;
        if (drag > 0f) velocity /= 1f + drag * a_dt;
        if (angularDrag > 0f) angularVelocity /= 1f + angularDrag * a_dt;
        velocity = Lock(velocity, RigidbodyConstraints.FreezePositionX);
        angularVelocity = Lock(angularVelocity, RigidbodyConstraints.FreezeRotationX);
        if (velocity != Vector3.Zero) displayObject.position += velocity * a_dt;
        if (angularVelocity != Vector3.Zero) displayObject.localEulerAngles += angularVelocity * a_dt;
        return true;
    }
}
