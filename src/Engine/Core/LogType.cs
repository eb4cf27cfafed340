using System.Diagnostics;

namespace Engine;

/// <summary>Severity of a log message.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
