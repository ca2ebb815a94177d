using Engine;

namespace MarrowSDK;

/// <summary>Log lines of the SDK: plain, or wrapped in a rich-text colour tag in a module's colour.</summary>
public static class StringDebug
{
    /// <summary>Writes <paramref name="str"/> unchanged as an information line.</summary>
    public static void Log(this string str) => DebugLog.Info(str);

    /// <summary>
    /// Writes one information line "&lt;color=#{hexColorCode}&gt;{str}&lt;/color&gt;". The message is
    /// inserted as it is (never used as a format), and the colour is not checked.
    /// </summary>
    public static void Log(this string str, string hexColorCode) =>
        DebugLog.Info(string.Concat("<color=#", hexColorCode, ">", str, "</color>"));
}
