namespace EndToEnd.Quiz;

/// <summary>
/// A window test of the quiz mini-game: skipped, with the reason, without a virtual screen or when the
/// built player does not carry the scene-script assemblies the game's scene names.
/// </summary>
public sealed class QuizWindowFactAttribute : FactAttribute
{
    public QuizWindowFactAttribute()
    {
        if (!PlayerProcess.HasVirtualScreen) Skip = PlayerProcess.NoVirtualScreen;
        else if (!File.Exists(Path.Combine(Path.GetDirectoryName(PlayerProcess.Executable)!, "TaleExtend.dll")))
            Skip = "the player is built without TaleExtend, so it cannot load the quiz scene";
    }
}
