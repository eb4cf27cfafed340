using Flow;

/// <summary>A mini-game's entry: runs its block on the flowchart's first frame.</summary>
[EventHandlerInfo("Sample", "Start On Load", "The block will execute when the scene has loaded.")]
public sealed class StartOnLoad : Flow.EventHandler
{
    /// <summary>Before the first update, once every object of the scene has loaded.</summary>
    protected override void OnFirstFrame() => ExecuteBlock();
}
