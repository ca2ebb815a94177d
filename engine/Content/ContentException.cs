namespace Engine;

/// <summary>A content document that cannot be used; the message names the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }

    internal static ContentException At(string file, string? obj, string? component, string? field, string problem)
    {
        // The names come from the document: a long or binary one is cut, never echoed whole.
        var where = file;
        if (obj is not null) where += $": object '{Excerpt.Of(obj)}'";
        if (component is not null) where += $", component {Excerpt.Of(component)}";
        if (field is not null) where += $", field '{Excerpt.Of(field)}'";
        return new ContentException($"{where}: {problem}");
    }
}
