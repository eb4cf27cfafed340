namespace EndToEnd;

/// <summary>A table of window cases: skipped, with the reason, where no virtual screen can be started.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!PlayerProcess.HasVirtualScreen) Skip = PlayerProcess.NoVirtualScreen;
    }
}
