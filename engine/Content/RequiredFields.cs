using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a field that a document must set to something: a reference the component cannot work
/// without. On a list or an array, every element must be set as well. The loader refuses a document
/// that leaves such a field out or sets it (or an element) to null.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>The loader's check of <see cref="RequiredAttribute"/> fields, once a component's values are bound.</summary>
internal static class RequiredFields
{
    // Shared by every runtime and by the start's content check on its worker: a type's fields never change,
    // so two threads that read one at once make the same list and either may be kept.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = [];

    private static FieldInfo[] Of(Type type) =>
        cache.GetOrAdd(type, static t => [.. ValueBinder.FieldsOf(t).Values.Where(f => f.IsDefined(typeof(RequiredAttribute), inherit: false))]);

    /// <summary>
    /// Throws the first problem, naming the file, the object, the component and the field. The file and
    /// the object are those of the document that gave the field its value (a template instance's
    /// override, say), or of the component's own document when none did.
    /// </summary>
    public static void Check(SceneDocument doc, Component component, SceneDocument.DocComponent dc)
    {
        foreach (var field in Of(component.GetType()))
        {
            object? value = field.GetValue(component);
            if (value is not null && (value is not IList items || IndexOfNull(items) < 0)) continue;
            var giver = Giver(dc, field.Name);
            Throw(doc, dc, field.Name, component.GameObject.Name, giver, value is null ? -1 : IndexOfNull((IList)value));
        }
    }

    /// <summary>
    /// The same check on what the document writes, before any component is made: a value given as null or
    /// a list with a null element, or a field left out whose type leaves it null (a component made to
    /// ask, never added to a runtime, says what its own initial value is).
    /// </summary>
    public static void CheckWritten(SceneDocument doc, Type type, string objectName, SceneDocument.DocComponent dc)
    {
        foreach (var field in Of(type))
        {
            var giver = Giver(dc, field.Name);
            if (giver is null)
            {
                if (field.GetValue(Prototype(type)) is null) Throw(doc, dc, field.Name, objectName, null, -1);
                continue;
            }
            var value = giver.Values.GetProperty(field.Name);
            if (value.ValueKind == System.Text.Json.JsonValueKind.Null) Throw(doc, dc, field.Name, objectName, giver, -1);
            if (value.ValueKind != System.Text.Json.JsonValueKind.Array) continue;
            int k = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind == System.Text.Json.JsonValueKind.Null) Throw(doc, dc, field.Name, objectName, giver, k);
                k++;
            }
        }
    }

    private static readonly Dictionary<Type, object> prototypes = [];
    private static readonly Lock gate = new();

    private static object Prototype(Type type)
    {
        lock (gate)
        {
            if (!prototypes.TryGetValue(type, out var made))
                prototypes[type] = made = Activator.CreateInstance(type)!;
            return made;
        }
    }

    /// <summary>The last set of values that gives the field, if any: an override comes after what it overrides.</summary>
    private static SceneDocument.FieldValues? Giver(SceneDocument.DocComponent dc, string field)
    {
        SceneDocument.FieldValues? giver = null;
        foreach (var layer in dc.Fields)
            if (layer.Values.TryGetProperty(field, out _)) giver = layer;
        return giver;
    }

    private static void Throw(SceneDocument doc, SceneDocument.DocComponent dc, string field, string objectName, SceneDocument.FieldValues? giver, int nullAt)
    {
        var at = giver ?? (dc.Fields.Count > 0 ? dc.Fields[0] : null);
        var file = at?.Doc ?? doc;
        string obj = at?.Object ?? objectName;
        if (nullAt < 0)
            throw file.FieldError(obj, dc.Type, field, giver is not null
                ? $"is null, but {dc.Type} cannot work without it"
                : $"is required ({dc.Type} cannot work without it), but the document leaves it out");
        throw file.FieldError(obj, dc.Type, $"{field}[{nullAt}]", $"is null, but every element of '{field}' must be set");
    }

    private static int IndexOfNull(IList items)
    {
        for (int k = 0; k < items.Count; k++)
            if (items[k] is null) return k;
        return -1;
    }
}
