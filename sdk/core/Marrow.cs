using Engine;

namespace MarrowSDK;

/// <summary>The SDK's entry point, on the root of the "MarrowSDK" template.</summary>
public sealed class Marrow : Component
{
    /// <summary>Colour of every bootstrap log line.</summary>
    public const string LogColorCode = "00ffff";

    /// <summary>Set true once, at the end of the readiness routine.</summary>
    public static bool IsReady { get; internal set; }
}
