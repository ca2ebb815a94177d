using System.Text;

namespace Engine;

/// <summary>JSON text written by hand where the system writer would escape more than JSON asks.</summary>
internal static class JsonText
{
    /// <summary>
    /// Appends <paramref name="value"/> as a JSON string: the quote, the backslash and the control
    /// characters below U+0020 escaped, every other character as itself.
    /// </summary>
    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        int run = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= ' ' && c != '"' && c != '\\') continue;
            text.Append(value, run, i - run);
            text.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => $"\\u{(int)c:x4}",
            });
            run = i + 1;
        }
        text.Append(value, run, value.Length - run).Append('"');
    }
}
