namespace Flow;

/// <summary>The kinds of 2D trigger message a physics event handler reacts to.</summary>
[Flags]
public enum PhysicsMessageType
{
    None = 0,
    Begin = 1,
    Stay = 2,
    End = 4,
}
