using Engine;

/// <summary>Runs the messenger's clean-up when a level load is reported to its object.</summary>
public sealed class MessengerHelper : Behaviour
{
    /// <summary>Runs after a scene load has finished, while this object's scene is still loaded.</summary>
    protected override void OnLevelLoaded(int level) => Msg.Cleanup();
}
