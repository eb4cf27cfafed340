namespace Engine;

/// <summary>
/// An operation that finishes later (web request, asset load). A routine that yields it resumes in the
/// routine step of the first frame in which <see cref="IsDone"/> reads true.
/// </summary>
public abstract class AsyncOperation
{
    /// <summary>True once the operation has finished, whatever its outcome. Changes on the main thread only.</summary>
    public abstract bool IsDone { get; }
}
