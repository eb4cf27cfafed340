namespace Engine;

/// <summary>The players the shell knows, plus an unnamed desktop platform.</summary>
public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
    IPhonePlayer = 2,
    OSXPlayer = 3,
    WindowsPlayer = 4,
    LinuxPlayer = 5,
    Editor = 6,
}
