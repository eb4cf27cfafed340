namespace EndToEnd;

/// <summary>A test that opens a real window: skipped, with the reason, where no virtual screen can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PlayerProcess.HasVirtualScreen) Skip = PlayerProcess.NoVirtualScreen;
    }
}
