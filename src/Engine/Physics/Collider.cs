using System.Numerics;

namespace Engine;

/// <summary>A 3D collider: an enabled flag and world bounds.</summary>
public abstract class Collider : Behaviour
{
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }
}
