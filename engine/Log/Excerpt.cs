using System.Globalization;

namespace Engine;

/// <summary>
/// A value from outside (a document's id, a script line, an argument, a key of a data file) as our own
/// messages quote it: at most <see cref="MaxChars"/> characters, then its full length; a value that holds
/// what is no text (control characters, bytes that did not decode) is not echoed at all, only its length.
/// So an error line stays one short line whatever the file held.
/// </summary>
public static class Excerpt
{
    public const int MaxChars = 120;

    public static string Of(string? value)
    {
        if (value is null) return "";
        if (!IsText(value)) return value.Length == 1 ? "(1 character that is not text)" : $"({Count(value.Length)} that are not text)";
        if (value.Length <= MaxChars) return value;
        // Never half a surrogate pair at the cut.
        int cut = char.IsHighSurrogate(value[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return $"{value.AsSpan(0, cut)}... ({Count(value.Length)})";
    }

    private static string Count(int length) =>
        length == 1 ? "1 character" : length.ToString("N0", CultureInfo.InvariantCulture) + " characters";

    private static bool IsText(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\t') continue;
            if (c < ' ' || c == '\x7f' || (c >= '\x80' && c < '\xa0') || c == '\uFFFD') return false;
            if (char.IsHighSurrogate(c) && (i + 1 >= value.Length || !char.IsLowSurrogate(value[++i]))) return false;
            if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
