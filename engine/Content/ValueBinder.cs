/*
 * Turns JSON values into typed field values through reflection and stores them in a target, or
 * runs the same conversions only to find errors. Bind pairs a property with a field from the
 * cached map of FieldsOf and hands the value to Convert, which chooses by the field's type and
 * calls itself for list items and record fields. References go to Reference, which looks up a made
 * object or, in a checking binder, passes on to CheckReference. The constructor used fixes that
 * mode. The first problem is thrown as an error naming object, component and field path, which
 * ends the run.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Binds document values to fields by name: public instance fields and fields marked
/// <see cref="SerializedAttribute"/>. Values: numbers, text, true/false, enum member names,
/// [x, y] and [x, y, z] vectors, "#rrggbb" colours, material and template names, references
/// <c>{"ref": "id"}</c> to objects or components of the same document, lists and arrays of these,
/// and plain [Serializable] records as objects. A reference is read under <paramref name="scope"/>: values
/// written in a template placed as "ui" reach "ui/" + the id they give.
/// A binder made with the document's <see cref="DocumentCheck.Target"/>s instead of made objects checks
/// the values without setting any field: every value converts, every reference finds an object or
/// component of the right type, and every template named is resolved in turn.
/// </summary>
internal sealed class ValueBinder
{
    private readonly SceneDocument doc;
    /// <summary>
    /// Joined to ids as it stands, so it must bring its own separator: "ui/" and "title" give
    /// "ui/title".
    /// </summary>
    private readonly string scope;
    private readonly ContentLibrary library;
    /// <summary>
    /// Null in a checking binder. The constructors set either this or targets with types, and the
    /// tests for null further down choose the mode from that.
    /// </summary>
    private readonly Dictionary<string, EngineObject>? byId;
    private readonly Dictionary<string, DocumentCheck.Target>? targets;
    private readonly ComponentTypes? types;

    /// <summary>
    /// The dictionary is kept, not copied. An object must be in it before a value that refers to it
    /// is bound, or the reference is reported as dangling.
    /// </summary>
    public ValueBinder(SceneDocument doc, string scope, Dictionary<string, EngineObject> byId)
    {
        this.doc = doc;
        this.scope = scope;
        this.byId = byId;
        library = doc.Library;
    }

    public ValueBinder(SceneDocument doc, string scope, Dictionary<string, DocumentCheck.Target> targets, ComponentTypes types)
    {
        this.doc = doc;
        this.scope = scope;
        this.targets = targets;
        this.types = types;
        library = doc.Library;
    }

    // Shared by every runtime and by the start's content check on its worker; a map, once made, is only read.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fieldCache = [];

    /// <summary>
    /// Threads asking for the same type at once may both run ReadFields, but one map is kept and
    /// given to both. Callers share it and must not change it.
    /// </summary>
    public static Dictionary<string, FieldInfo> FieldsOf(Type type) => fieldCache.GetOrAdd(type, ReadFields);

    private static Dictionary<string, FieldInfo> ReadFields(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Walks from the derived type to its bases with DeclaredOnly, because reflection does not
        // return a base type's private fields when asked on the derived type. The first field
        // found under a name wins, so a derived field hides a base field of the same name.
        // Stopping at Component and EngineObject keeps their own fields out of reach of documents,
        // and readonly fields are left out too.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() is not null) && !map.ContainsKey(f.Name))
                    map[f.Name] = f;
        return map;
    }

    public void BindFields(object target, JsonElement fields, string obj, string comp) => Bind(target.GetType(), target, fields, obj, comp);

    /// <summary>Converts the values for a component of <paramref name="type"/> and sets none (a checking binder).</summary>
    public void CheckFields(Type type, JsonElement fields, string obj, string comp) => Bind(type, null, fields, obj, comp);

    /// <summary>
    /// A null target means convert and discard. Otherwise fields are set one at a time, so an error
    /// part way leaves the earlier ones set; fields the document does not mention keep their
    /// values.
    /// </summary>
    private void Bind(Type type, object? target, JsonElement fields, string obj, string comp)
    {
        var map = FieldsOf(type);
        // EnumerateObject yields both copies of a repeated name and the later would silently win,
        // so repeats are refused before any field is set.
        if (SceneDocument.Repeated(fields) is { } twice) throw doc.FieldError(obj, comp, twice, "the field is given twice");
        foreach (var p in fields.EnumerateObject())
        {
            if (!map.TryGetValue(p.Name, out var field))
                throw doc.FieldError(obj, comp, p.Name, $"{type.Name} has no such field");
            var value = Convert(p.Value, field.FieldType, obj, comp, p.Name);
            if (target is not null) field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Tests the field's type from the specific to the general and returns the value boxed. The
    /// field argument is the path for error messages and grows with the nesting, as in
    /// "waves[2].count".
    /// </summary>
    private object? Convert(JsonElement v, Type type, string obj, string comp, string field)
    {
        // Returns the exception instead of throwing it, so that the branches can use it in throw
        // expressions.
        ContentException Bad(string expected) => doc.FieldError(obj, comp, field, $"expected {expected}, found {Describe(v)}");

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : throw Bad("text");
        if (type == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad("true or false") };
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // 1.5 and 3000000000 are both refused here.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad("a whole number");
        // A number too large for a float, such as 1e40, can parse as infinity, hence the test for
        // finiteness.
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw Bad("a number");
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : throw Bad("a number");
        if (type.IsEnum)
        {
            // Only a member's exact name: Enum.TryParse would also take numbers, " Plane" and "Cube, Plane".
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames(type), v.GetString()) >= 0)
                return Enum.Parse(type, v.GetString()!);
            throw Bad($"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) return TryVector(v, 2, out var a) ? new Vector2(a[0], a[1]) : throw Bad("[x, y]");
        if (type == typeof(Vector3)) return TryVector(v, 3, out var b) ? new Vector3(b[0], b[1], b[2]) : throw Bad("[x, y, z]");
        if (type == typeof(Color)) return v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c) ? c : throw Bad("a colour such as \"#ff8800\"");
        if (type == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Bad("a material name");
            return library.Material(v.GetString()!) ?? throw doc.FieldError(obj, comp, field, $"unknown material '{Excerpt.Of(v.GetString())}'");
        }
        if (type == typeof(Template))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Bad("a template name");
            // Tested before the lookup, so a malformed name is reported with its own reason and
            // not as an unknown template.
            if (ContentLibrary.NameProblem(v.GetString()!) is { } problem) throw doc.FieldError(obj, comp, field, $"template '{Excerpt.Of(v.GetString())}': {problem}");
            var template = library.Template(v.GetString()!) ?? throw doc.FieldError(obj, comp, field, $"unknown template '{Excerpt.Of(v.GetString())}'");
            // Only a checking binder holds types; a binding one returns the template without
            // resolving its document here.
            if (types is not null) DocumentCheck.Resolve(template.Document, types);
            return template;
        }
        // Has to come before the record branch, so that a component type is always read as a
        // reference and never created from an object value.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return Reference(v, type, obj, comp, field);
        if (type.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad("a list");
            var elem = type.GetElementType()!;
            var arr = Array.CreateInstance(elem, v.GetArrayLength());
            int k = 0;
            // Arguments are evaluated from left to right, so the path and the index use the same k
            // before it is raised: the second item of "points" is reported as "points[1]" and
            // stored at 1.
            foreach (var item in v.EnumerateArray()) arr.SetValue(Convert(item, elem, obj, comp, $"{field}[{k}]"), k++);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Bad("a list");
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int k = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, elem, obj, comp, $"{field}[{k++}]"));
            return list;
        }
        // The attribute must be on the class itself, and a public constructor without parameters
        // is needed. Structs fail IsClass and end at the last throw.
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"an object ({type.Name})");
            // Made in a checking binder as well, where it is only filled and dropped. Fields
            // missing from the value keep what the constructor gave them.
            var record = Activator.CreateInstance(type)!;
            var map = FieldsOf(type);
            if (SceneDocument.Repeated(v) is { } twice) throw doc.FieldError(obj, comp, $"{field}.{twice}", "the field is given twice");
            foreach (var p in v.EnumerateObject())
            {
                if (!map.TryGetValue(p.Name, out var f)) throw doc.FieldError(obj, comp, $"{field}.{p.Name}", $"{type.Name} has no such field");
                f.SetValue(record, Convert(p.Value, f.FieldType, obj, comp, $"{field}.{p.Name}"));
            }
            return record;
        }
        // Reached for types with no branch above, such as long, and only once a document names
        // such a field.
        throw doc.FieldError(obj, comp, field, $"fields of type {type.Name} cannot be set from a document");
    }

    private object? Reference(JsonElement v, Type type, string obj, string comp, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw doc.FieldError(obj, comp, field, $"expected a reference {{\"ref\": \"id\"}}, found {Describe(v)}");
        var id = r.GetString()!;
        if (targets is not null) return CheckReference(id, type, obj, comp, field);
        // Looks up the scoped id, but the message shows the id as the document wrote it.
        if (!byId!.TryGetValue(scope + id, out var target)) throw doc.FieldError(obj, comp, field, $"dangling reference: no object or component has the id '{Excerpt.Of(id)}'");
        // A field for an object also takes a component's id and gets the object that owns it.
        if (type == typeof(GameObject)) return target is Component c ? c.GameObject : target;
        if (type.IsInstanceOfType(target)) return target;
        if (target is GameObject go)
        {
            // An object's id can stand for one of its components: the first in order that fits the
            // field's type is taken, so with several matches the order decides.
            foreach (var candidate in go.Components)
                if (type.IsInstanceOfType(candidate)) return candidate;
            throw doc.FieldError(obj, comp, field, $"the object '{Excerpt.Of(go.Name)}' ('{Excerpt.Of(id)}') has no {type.Name}");
        }
        throw doc.FieldError(obj, comp, field, $"'{Excerpt.Of(id)}' is a {target.GetType().Name}, not a {type.Name}");
    }

    // The same answers as a reference to made objects, from the document's objects and component types alone.
    private object? CheckReference(string id, Type type, string obj, string comp, string field)
    {
        // Success is a null result and failure a throw. The rules and messages follow those of
        // Reference, so a change to one needs the same change in the other.
        if (!targets!.TryGetValue(scope + id, out var target)) throw doc.FieldError(obj, comp, field, $"dangling reference: no object or component has the id '{Excerpt.Of(id)}'");
        if (type == typeof(GameObject)) return null;
        // Component is set when the id names a component itself; otherwise the target is an object
        // and its component types are searched.
        if (target.Component is { } own)
            return type.IsAssignableFrom(own) ? null : throw doc.FieldError(obj, comp, field, $"'{Excerpt.Of(id)}' is a {own.Name}, not a {type.Name}");
        foreach (var candidate in target.Components)
            if (type.IsAssignableFrom(candidate)) return null;
        throw doc.FieldError(obj, comp, field, $"the object '{Excerpt.Of(target.Name)}' ('{Excerpt.Of(id)}') has no {type.Name}");
    }

    /// <summary>
    /// Needs exactly n finite numbers: [1, 2, 3] fails for n = 2. After a false result the array
    /// may be partly filled and should not be used.
    /// </summary>
    internal static bool TryVector(JsonElement v, int n, out float[] values)
    {
        values = new float[n];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return false;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i]) || !float.IsFinite(values[i])) return false;
            i++;
        }
        return true;
    }

    /// <summary>
    /// Objects and lists are named only by kind, which keeps messages short; numbers, true, false
    /// and null appear as written.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Excerpt.Of(v.GetString())}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => Excerpt.Of(v.GetRawText()),
    };
}
