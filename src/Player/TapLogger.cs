using Engine;

namespace Player;

/// <summary>Logs a tap on its object's collider, so a run can show that the pointer reached the scene.</summary>
public sealed class TapLogger : Behaviour
{
    /// <summary>Runs in the pointer step when a press and its release both landed on this object's collider.</summary>
    protected override void OnPointerTap() => Log.Info($"Tapped {Name}");
}
