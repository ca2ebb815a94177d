using System.Collections;
using System.Reflection;
using System.Text.Json;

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
    private static readonly Dictionary<Type, FieldInfo[]> cache = [];

    private static FieldInfo[] Of(Type type)
    {
        if (cache.TryGetValue(type, out var list)) return list;
        list = [.. ValueBinder.FieldsOf(type).Values.Where(f => f.IsDefined(typeof(RequiredAttribute), inherit: false))];
        cache[type] = list;
        return list;
    }

    /// <summary>Throws the first problem, naming the file, the object, the component and the field.</summary>
    public static void Check(SceneDocument doc, object component, JsonElement? fields, string obj, string comp)
    {
        foreach (var field in Of(component.GetType()))
        {
            object? value = field.GetValue(component);
            if (value is null)
            {
                bool given = fields is { } f && f.TryGetProperty(field.Name, out _);
                throw doc.FieldError(obj, comp, field.Name, given
                    ? $"is null, but {comp} cannot work without it"
                    : $"is required ({comp} cannot work without it), but the document leaves it out");
            }
            if (value is IList items)
                for (int k = 0; k < items.Count; k++)
                    if (items[k] is null)
                        throw doc.FieldError(obj, comp, $"{field.Name}[{k}]", $"is null, but every element of '{field.Name}' must be set");
        }
    }
}
