namespace MarrowSDK;

/// <summary>Verbosity of a module's log. A line tagged with level L is written while the active level is at least L; None writes nothing.</summary>
public enum LogLevel
{
    None = 0,
    Critical = 1,
    Important = 2,
    All = 3,
}
