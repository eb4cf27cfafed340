using Engine;

namespace TaleExtend;

/// <summary>The timed wait of one leg of the motion commands.</summary>
internal static class LegWait
{
    /// <summary>Scene data may hold a negative time, which the engine's wait refuses; such a leg waits nothing.</summary>
    public static SecondsWait For(float seconds) => Wait.Seconds(seconds > 0f ? seconds : 0f);
}
