using System.Collections;

namespace Engine;

internal enum WaitKind : byte
{
    None,
    Frame,
    Seconds,
    Condition,
    Operation,
    OtherRoutine,
    EndOfFrame,
}

/// <summary>One routine: its owner and its stack of nested iterators, top last.</summary>
internal sealed class Routine : ISlotted
{
    internal readonly List<IEnumerator> Stack = new(4);
    internal Behaviour Owner = null!;
    internal int Generation;
    internal bool Dead = true;
    internal bool Running;
    internal bool StopRequested;
    internal WaitKind Kind;
    internal long YieldFrame;
    internal double Until;
    internal ConditionWait? Condition;
    internal AsyncOperation? Operation;
    internal RoutineHandle Awaited;

    /// <summary>Place in the scheduler's resumption order; -1 while pooled.</summary>
    internal int Index = -1;

    /// <summary>Place in its owner's list of routines.</summary>
    public int Slot { get; set; } = -1;

    internal string Describe() =>
        $"routine {(Stack.Count > 0 ? Stack[0].GetType().Name : "?")} of {Owner.GetType().Name} on \"{Owner.Name}\"";
}
