using System.Numerics;

namespace Seekwood.Engine;

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A push over time: divided by mass, scaled by the step.</summary>
    Force,
    /// <summary>An instant kick: divided by mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A change of velocity over time, whatever the mass.</summary>
    Acceleration,
}

/// <summary>What a ray met: the collider, the world point and surface normal, and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector2 normal;
    public float distance;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly DisplayObject? displayObject => collider?.displayObject;
}

/// <summary>A contact between two solid colliders, seen from one of them.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public DisplayObject displayObject => collider.displayObject;
    /// <summary>World point of contact (on the other collider's surface).</summary>
    public Vector2 point { get; }
    /// <summary>Unit direction from the other collider towards this one.</summary>
    public Vector2 normal { get; }
    /// <summary>Velocity of this body relative to the other at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; }

    internal Collision(Collider a_other, Vector2 a_point, Vector2 a_normal, Vector3 a_relativeVelocity)
    {
        collider = a_other; point = a_point; normal = a_normal; relativeVelocity = a_relativeVelocity;
    }
}

/// <summary>A component on an object with a collider hears contacts with solid colliders through this.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision a_collision);
    void OnCollisionExit(Collider a_other) { }
}

/// <summary>A component on an object with a collider hears trigger overlaps through this.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider a_other);
    void OnTriggerExit(Collider a_other) { }
}
