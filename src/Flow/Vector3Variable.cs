using System.Numerics;

namespace Flow;

/// <summary>A variable holding a 3D vector.</summary>
public sealed class Vector3Variable : Variable<Vector3>;
