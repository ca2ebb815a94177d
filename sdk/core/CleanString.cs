namespace MarrowSDK;

public static class CleanString
{
    /// <summary>Removes every space (U+0020 only; tabs and line breaks stay), logs the result and returns it.</summary>
    public static string CleanWhiteSpace(string s)
    {
        string cleaned = string.Join("", s.Split(' '));
        cleaned.Log();
        return cleaned;
    }

    /// <summary>Whether <paramref name="og"/> is exactly <paramref name="header_ontarget"/> followed by <paramref name="target"/> (ordinal).</summary>
    public static bool Compare(string og, string header_ontarget, string target) =>
        og.Length == header_ontarget.Length + target.Length
        && og.AsSpan().StartsWith(header_ontarget, StringComparison.Ordinal)
        && og.AsSpan(header_ontarget.Length).SequenceEqual(target);
}
