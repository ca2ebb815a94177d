using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Base of everything that lives in the runtime: objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
}

/// <summary>
/// The one answer to "absent or destroyed": every place that asks whether a reference still
/// points at something live uses this helper.
/// </summary>
public static class Live
{
    public static bool Is([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;
}
