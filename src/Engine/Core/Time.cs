namespace Engine;

/// <summary>Frame time of the current runtime.</summary>
public static class Time
{
    /// <summary>Seconds the current frame advanced.</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;

    /// <summary>Seconds since the runtime started, at the start of this frame.</summary>
    public static float Now => (float)Runtime.Current.Now;

    public static long FrameCount => Runtime.Current.FrameCount;
}
