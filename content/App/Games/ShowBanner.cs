using Engine;
using Flow;

/// <summary>A mini-game's last step: shows its banner and says on the log that the game is over.</summary>
[CommandInfo("Sample", "ShowBanner", "Shows the end banner and logs the game's end")]
public sealed class ShowBanner : Command
{
    public SceneObject? banner;

    /// <summary>The log line, e.g. "QuizGame: all units answered".</summary>
    public string message = string.Empty;

    /// <summary>Runs when the block reaches the command; continues at once.</summary>
    public override void OnEnter()
    {
        if (!banner.IsMissing()) banner.SetActive(true);
        if (message.Length > 0) Log.Info(message);
        Continue();
    }

    public override string GetSummary() => banner.IsMissing() ? "error: no banner" : banner.Name + ": " + message;
}
