namespace Engine;

/// <summary>The waits a routine may yield, besides <c>null</c> (one frame), a nested routine, an
/// <see cref="AsyncOperation"/> and a <see cref="RoutineHandle"/>.</summary>
public static class Wait
{
    /// <summary>Resume in step 11 of this frame (or of the next, when yielded during step 11).</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    /// <summary>Resume in the routine step of the first frame at which this many seconds have passed.</summary>
    public static SecondsWait Seconds(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait cannot be negative.");
        return new SecondsWait(seconds);
    }

    /// <summary>Resume as soon as the condition holds; tested when yielded and then once a frame.</summary>
    public static ConditionWait Until(Func<bool> condition) =>
        new(condition ?? throw new ArgumentNullException(nameof(condition)), true);

    /// <summary>Resume as soon as the condition no longer holds.</summary>
    public static ConditionWait While(Func<bool> condition) =>
        new(condition ?? throw new ArgumentNullException(nameof(condition)), false);
}
