namespace Engine;

/// <summary>
/// Names one started routine. Checked by generation, so a handle kept after its routine ended never
/// stops a later routine that reuses the same slot.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal RoutineHandle(Routine routine, int generation)
    {
        Routine = routine;
        Generation = generation;
    }

    internal Routine? Routine { get; }

    internal int Generation { get; }

    /// <summary>True while the routine has not ended or been stopped.</summary>
    public bool IsRunning => Routine is { } r && r.Generation == Generation && !r.Dead;

    public bool Equals(RoutineHandle other) => ReferenceEquals(Routine, other.Routine) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Routine, Generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
