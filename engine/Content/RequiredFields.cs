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
    // Shared by every runtime, on whatever thread owns it: a type's fields never change, so two threads
    // that read one at once make the same list and either may be kept.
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
            SceneDocument.FieldValues? giver = null;
            foreach (var layer in dc.Fields)
                if (layer.Values.TryGetProperty(field.Name, out _)) giver = layer;
            var at = giver ?? (dc.Fields.Count > 0 ? dc.Fields[0] : null);
            var file = at?.Doc ?? doc;
            string obj = at?.Object ?? component.GameObject.Name;
            if (value is null)
                throw file.FieldError(obj, dc.Type, field.Name, giver is not null
                    ? $"is null, but {dc.Type} cannot work without it"
                    : $"is required ({dc.Type} cannot work without it), but the document leaves it out");
            int k = IndexOfNull((IList)value);
            throw file.FieldError(obj, dc.Type, $"{field.Name}[{k}]", $"is null, but every element of '{field.Name}' must be set");
        }
    }

    private static int IndexOfNull(IList items)
    {
        for (int k = 0; k < items.Count; k++)
            if (items[k] is null) return k;
        return -1;
    }
}
