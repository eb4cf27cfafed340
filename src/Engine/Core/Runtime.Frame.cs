namespace Engine;

public sealed partial class Runtime
{
    /// <summary>Advances one frame by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        RunPosted();
    }
}
