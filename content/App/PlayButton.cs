using Engine;

/// <summary>Opens the quiz mini-game when tapped.</summary>
public sealed class PlayButton : Behaviour
{
    public const string GameScene = "QuizGame";

    /// <summary>Press and release on the button.</summary>
    protected override void OnPointerTap()
    {
        Log.Info("Opening " + GameScene);
        Scenes.Load(GameScene);
    }
}
