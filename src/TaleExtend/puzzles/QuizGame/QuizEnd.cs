using Engine;
using Flow;

namespace TaleExtend.QuizGame;

/// <summary>The sample quiz's last step: shows the banner and says on the log that the game is over.</summary>
[CommandInfo("QuizGame", "QuizEnd", "Shows the end banner")]
internal sealed class QuizEnd : Command
{
    public SceneObject? banner;

    /// <summary>Runs when the block reaches the command; continues at once.</summary>
    public override void OnEnter()
    {
        if (!banner.IsMissing()) banner.SetActive(true);
        Log.Info("QuizGame: all units answered");
        Continue();
    }
}
