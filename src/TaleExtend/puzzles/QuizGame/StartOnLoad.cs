using Flow;

namespace TaleExtend.QuizGame;

/// <summary>The sample quiz's entry: runs its block on the flowchart's first frame.</summary>
[EventHandlerInfo("QuizGame", "Start On Load", "The block will execute when the scene has loaded.")]
internal sealed class StartOnLoad : Flow.EventHandler
{
    /// <summary>Before the first update, once every object of the scene has loaded.</summary>
    protected override void OnFirstFrame() => ExecuteBlock();
}
