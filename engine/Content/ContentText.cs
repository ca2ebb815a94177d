using System.Text.Json;

namespace Engine;

/// <summary>
/// Text in a content document that is not valid UTF-16: a surrogate escape (<c>\ud800</c>) without its
/// pair. JSON lets it be written, but it is no character, and every text of the engine must be one.
/// </summary>
internal static class ContentText
{
    public const string Problem = "the text is not valid Unicode: it holds a lone surrogate (such as \\ud800)";

    /// <summary>Whether the source holds a surrogate escape at all; only then is the document walked.</summary>
    public static bool MayHoldLoneSurrogate(string json)
    {
        for (int i = json.IndexOf("\\u", StringComparison.Ordinal); i >= 0 && i + 3 < json.Length; i = json.IndexOf("\\u", i + 2, StringComparison.Ordinal))
            if (json[i + 2] is 'd' or 'D' && json[i + 3] is (>= '8' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F'))
                return true;
        return false;
    }

    /// <summary>Throws the content error for the first text that is no valid UTF-16, naming the object, component and field it is in.</summary>
    public static void Check(string file, JsonElement root) => Walk(file, root, new Where(null, null, null), "");

    private readonly record struct Where(string? Object, string? Component, string? Field);

    private static void Walk(string file, JsonElement e, Where where, string key)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!Valid(e)) throw ContentException.At(file, where.Object, where.Component, where.Field, Problem);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw ContentException.At(file, where.Object, where.Component, where.Field, "a key: " + Problem);
                    }
                    // The field is the key below an object, a component or its "fields"; the keys that hold those are no field.
                    Walk(file, p.Value, where with { Field = where.Field ?? (name is "fields" or "components" or "overrides" ? null : name) }, name);
                }
                break;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var inner = key switch
                    {
                        "objects" when where.Object is null => new Where(Label(item, "name", Label(item, "id", $"#{index}")), null, null),
                        "components" when where.Component is null => where with { Component = Label(item, "type", $"#{index}"), Field = null },
                        _ => where,
                    };
                    Walk(file, item, inner, key);
                    index++;
                }
                break;
        }
    }

    private static string Label(JsonElement item, string key, string fallback) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && Valid(v) ? v.GetString()! : fallback;

    private static bool Valid(JsonElement text)
    {
        try
        {
            text.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
