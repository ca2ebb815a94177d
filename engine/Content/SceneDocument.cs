using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed scene or template document, read and flattened: objects (name, id, parent, position, scale,
/// active, layer) and their components with field values. Making its objects is <see cref="SceneBuilder"/>'s
/// work, and resolving its references without making any is <see cref="DocumentCheck"/>'s. Values are bound
/// to the components' fields each time the document is instantiated, so every copy is independent.
/// An entry with a <c>"template"</c> key places a copy of that template instead: the template's objects
/// join the document with their ids put under the copy's id (<c>"ui/next"</c>), and the entry's
/// <c>"overrides"</c> change fields of the objects and components inside, addressed by their inner ids.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>One set of field values for a component: the document it was written in (for errors and
    /// materials), the prefix its references are read under, and the object name its errors give.</summary>
    internal sealed record FieldValues(JsonElement Values, SceneDocument Doc, string Scope, string Object);

    /// <summary>A component; its field values are bound in order, so an override comes after what it overrides.</summary>
    internal sealed record DocComponent(string Type, string? Id, bool Enabled, List<FieldValues> Fields);

    /// <summary>An object; the top object of a placed copy answers to the copy's id as well as to its own inner one.</summary>
    internal sealed record DocObject(string Name, List<string> Ids, string? Parent, Vector3 Position, Vector3 Scale, bool Active, string Layer, List<DocComponent> Components);

    private static readonly HashSet<string> ObjectKeys = ["name", "id", "parent", "position", "scale", "active", "layer", "components"];
    private static readonly HashSet<string> ComponentKeys = ["type", "id", "enabled", "fields"];
    private static readonly HashSet<string> CopyKeys = ["template", "name", "id", "parent", "position", "scale", "active", "layer", "overrides"];
    private static readonly HashSet<string> ObjectOverrideKeys = ["name", "position", "scale", "active", "layer", "components"];
    private static readonly HashSet<string> ComponentOverrideKeys = ["enabled", "fields"];

    /// <summary>Separates a copy's id from the ids inside it; no id written in a document contains it.</summary>
    public const char PathSeparator = '/';

    private readonly JsonDocument json;
    private readonly List<DocObject> objects = [];
    private readonly ContentLibrary library;

    public string File { get; }
    public int RootCount { get; private set; }

    /// <summary>The templates this document places copies of, also through the templates it places.</summary>
    internal HashSet<string> Placed { get; } = new(StringComparer.Ordinal);

    internal ContentLibrary Library => library;

    private SceneDocument(string file, JsonDocument json, ContentLibrary library)
    {
        File = file;
        this.json = json;
        this.library = library;
    }

    internal static SceneDocument Parse(string file, string source, ContentLibrary library)
    {
        var doc = new SceneDocument(file, ContentLibrary.Parse(file, source), library);
        doc.Read();
        return doc;
    }

    private ContentException Error(string? obj, string? comp, string? field, string problem) => ContentException.At(File, obj, comp, field, problem);

    private void Read()
    {
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Error(null, null, null, "expected an object with an \"objects\" array");
        var ids = new HashSet<string>();
        int index = 0;
        foreach (var o in list.EnumerateArray())
        {
            string label = $"#{index++}";
            if (o.ValueKind != JsonValueKind.Object) throw Error(label, null, null, "expected an object");
            if (o.TryGetProperty("template", out _))
            {
                PlaceCopy(o, label, ids);
                continue;
            }
            foreach (var p in o.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) throw Error(label, null, p.Name, "unknown key");
            if (Repeated(o) is { } again) throw Error(label, null, again, "the key is given twice");
            string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Error(label, null, "name", "every object needs a name");
            string? id = OptionalString(o, "id", name, null);
            if (id is not null) NewId(ids, id, name, null);
            var comps = new List<DocComponent>();
            if (o.TryGetProperty("components", out var cl))
            {
                if (cl.ValueKind != JsonValueKind.Array) throw Error(name, null, "components", "expected an array");
                foreach (var c in cl.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object) throw Error(name, null, "components", "expected an object per component");
                    foreach (var p in c.EnumerateObject())
                        if (!ComponentKeys.Contains(p.Name)) throw Error(name, null, p.Name, "unknown key");
                    if (Repeated(c) is { } twice) throw Error(name, null, twice, "the key is given twice");
                    string type = OptionalString(c, "type", name, null) ?? throw Error(name, null, "type", "every component needs a type");
                    string? cid = OptionalString(c, "id", name, type);
                    if (cid is not null) NewId(ids, cid, name, type);
                    bool enabled = OptionalBool(c, "enabled", true, name, type);
                    var fields = new List<FieldValues>(1);
                    if (c.TryGetProperty("fields", out var f))
                        fields.Add(new FieldValues(f.ValueKind == JsonValueKind.Object ? f : throw Error(name, type, "fields", "expected an object"), this, "", name));
                    comps.Add(new DocComponent(type, cid, enabled, fields));
                }
            }
            objects.Add(new DocObject(name, id is null ? [] : [id], OptionalString(o, "parent", name, null),
                OptionalVector(o, "position", Vector3.Zero, name), OptionalVector(o, "scale", Vector3.One, name),
                OptionalBool(o, "active", true, name, null), OptionalString(o, "layer", name, null) ?? "Default", comps));
        }
        var indexOf = new Dictionary<string, int>();
        for (int i = 0; i < objects.Count; i++)
            foreach (var oid in objects[i].Ids) indexOf[oid] = i;
        foreach (var o in objects)
            if (o.Parent is not null && !indexOf.ContainsKey(o.Parent)) throw Error(o.Name, null, "parent", $"no object has the id '{Excerpt.Of(o.Parent)}'");
        CheckDepths(indexOf);
        RootCount = objects.Count(x => x.Parent is null);
    }

    private void NewId(HashSet<string> ids, string id, string obj, string? comp)
    {
        if (id.Contains(PathSeparator)) throw Error(obj, comp, "id", $"an id may not contain '{PathSeparator}', which reaches into a copy of a template");
        if (!ids.Add(id)) throw Error(obj, comp, "id", $"the id '{Excerpt.Of(id)}' is used twice");
    }

    /// <summary>
    /// Adds the objects of a copy of a template: the template's top object takes the entry's id, parent
    /// and whatever of name, position, scale, active and layer the entry gives; every inner id and every
    /// reference written in the template is put under the copy's id; then the overrides are applied.
    /// </summary>
    private void PlaceCopy(JsonElement entry, string label, HashSet<string> ids)
    {
        foreach (var p in entry.EnumerateObject())
            if (!CopyKeys.Contains(p.Name)) throw Error(label, null, p.Name, "unknown key");
        if (Repeated(entry) is { } again) throw Error(label, null, again, "the key is given twice");
        string name = OptionalString(entry, "template", label, null) ?? throw Error(label, null, "template", "expected the name of a template");
        string id = OptionalString(entry, "id", label, null) ?? throw Error(label, null, "id", "a copy of a template needs an id to reach the objects inside it by");
        NewId(ids, id, id, null);
        if (library.IsReading(name)) throw Error(id, null, "template", $"the template '{Excerpt.Of(name)}' places a copy of itself");
        var template = library.Template(name) ?? throw Error(id, null, "template", $"no template is named '{Excerpt.Of(name)}'");
        Placed.Add(name);
        Placed.UnionWith(template.Document.Placed);

        string prefix = id + PathSeparator;
        var copy = new List<DocObject>(template.Document.objects.Count);
        foreach (var t in template.Document.objects)
        {
            var inner = new List<string>(t.Ids.Count + 1);
            if (t.Parent is null) inner.Add(id);
            foreach (var x in t.Ids) inner.Add(prefix + x);
            var comps = new List<DocComponent>(t.Components.Count);
            foreach (var c in t.Components)
                comps.Add(c with { Id = c.Id is null ? null : prefix + c.Id, Fields = [.. c.Fields.Select(v => v with { Scope = prefix + v.Scope })] });
            copy.Add(t with { Ids = inner, Parent = t.Parent is null ? null : prefix + t.Parent, Components = comps });
        }

        if (entry.TryGetProperty("overrides", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Object) throw Error(id, null, "overrides", "expected an object of inner ids");
            if (Repeated(overrides) is { } twice) throw Error(id, null, "overrides", $"the id '{Excerpt.Of(twice)}' is given twice");
            foreach (var p in overrides.EnumerateObject())
            {
                string path = prefix + p.Name;
                if (p.Value.ValueKind != JsonValueKind.Object) throw Error(path, null, null, "expected an object of changes");
                if (Repeated(p.Value) is { } key) throw Error(path, null, key, "the key is given twice");
                int at = copy.FindIndex(x => x.Ids.Contains(path));
                if (at >= 0)
                {
                    copy[at] = OverrideObject(copy[at], p.Value, path);
                    continue;
                }
                at = copy.FindIndex(x => x.Components.Exists(c => c.Id == path));
                if (at < 0) throw Error(id, null, "overrides", $"the template '{Excerpt.Of(name)}' has no object or component with the id '{Excerpt.Of(p.Name)}'");
                var comps = copy[at].Components;
                int k = comps.FindIndex(c => c.Id == path);
                comps[k] = OverrideComponent(comps[k], p.Value, path);
            }
        }

        // The entry's own values come last: they are what the scene says about the copy as a whole.
        var top = copy.FindIndex(x => x.Parent is null);
        copy[top] = copy[top] with
        {
            Name = OptionalString(entry, "name", id, null) ?? copy[top].Name,
            Parent = OptionalString(entry, "parent", id, null),
            Position = OptionalVector(entry, "position", copy[top].Position, id),
            Scale = OptionalVector(entry, "scale", copy[top].Scale, id),
            Active = OptionalBool(entry, "active", copy[top].Active, id, null),
            Layer = OptionalString(entry, "layer", id, null) ?? copy[top].Layer,
        };
        objects.AddRange(copy);
    }

    private DocObject OverrideObject(DocObject o, JsonElement changes, string path)
    {
        foreach (var p in changes.EnumerateObject())
            if (!ObjectOverrideKeys.Contains(p.Name)) throw Error(path, null, p.Name, "unknown key");
        var comps = o.Components;
        if (changes.TryGetProperty("components", out var byType))
        {
            if (byType.ValueKind != JsonValueKind.Object) throw Error(path, null, "components", "expected an object of component types");
            if (Repeated(byType) is { } twice) throw Error(path, twice, null, "the component is given twice");
            comps = [.. comps];
            foreach (var p in byType.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw Error(path, p.Name, null, "expected an object of field values");
                int k = comps.FindIndex(c => SameType(c.Type, p.Name));
                if (k < 0) throw Error(path, p.Name, null, "the object has no such component");
                if (comps.FindLastIndex(c => SameType(c.Type, p.Name)) != k)
                    throw Error(path, p.Name, null, "the object has more than one; give the one to change an id and override it by that");
                comps[k] = comps[k] with { Fields = [.. comps[k].Fields, new FieldValues(p.Value, this, "", path)] };
            }
        }
        return o with
        {
            Name = OptionalString(changes, "name", path, null) ?? o.Name,
            Position = OptionalVector(changes, "position", o.Position, path),
            Scale = OptionalVector(changes, "scale", o.Scale, path),
            Active = OptionalBool(changes, "active", o.Active, path, null),
            Layer = OptionalString(changes, "layer", path, null) ?? o.Layer,
            Components = comps,
        };
    }

    private DocComponent OverrideComponent(DocComponent c, JsonElement changes, string path)
    {
        foreach (var p in changes.EnumerateObject())
            if (!ComponentOverrideKeys.Contains(p.Name)) throw Error(path, c.Type, p.Name, "unknown key");
        var fields = c.Fields;
        if (changes.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw Error(path, c.Type, "fields", "expected an object");
            fields = [.. fields, new FieldValues(f, this, "", path)];
        }
        return c with { Enabled = OptionalBool(changes, "enabled", c.Enabled, path, c.Type), Fields = fields };
    }

    /// <summary>A component type as written in a template and as named in an override: the same name, or one the full name of the other.</summary>
    private static bool SameType(string written, string named) =>
        written == named || written.EndsWith("." + named, StringComparison.Ordinal) || named.EndsWith("." + written, StringComparison.Ordinal);

    /// <summary>How many levels of parents a document may stack; far beyond any real one, and it keeps
    /// every walk up or down a hierarchy short.</summary>
    public const int MaxDepth = 64;

    // A parent chain that loops would fail half-way through making the objects; a very long one
    // makes every position lookup walk it and every recursive walk of the hierarchy risk the stack.
    private void CheckDepths(Dictionary<string, int> indexOf)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            int at = i, depth = 0;
            while (objects[at].Parent is { } parent)
            {
                at = indexOf[parent];
                if (at == i) throw Error(objects[i].Name, null, "parent", "the chain of parents leads back to this object");
                if (++depth > MaxDepth) throw Error(objects[i].Name, null, "parent", $"the object sits more than {MaxDepth} levels below the top");
            }
        }
    }

    /// <summary>A key that a JSON object gives more than once (the parser keeps both, and a lookup sees only one), or null.</summary>
    internal static string? Repeated(JsonElement o)
    {
        // Every object and component of every document is asked, and most have a few keys: their names are
        // compared as written, in place, and none is made a string unless it repeats. A name written with an
        // escape may equal one written plainly, so an object with one, or with many keys, is asked by its read names.
        const int FewKeys = 16;
        int count = 0;
        foreach (var p in o.EnumerateObject())
        {
            var name = JsonMarshal.GetRawUtf8PropertyName(p);
            if (++count > FewKeys || name.IndexOf((byte)'\\') >= 0) return RepeatedReadName(o);
            int before = 0;
            foreach (var q in o.EnumerateObject())
            {
                if (++before == count) break;
                if (JsonMarshal.GetRawUtf8PropertyName(q).SequenceEqual(name)) return p.Name;
            }
        }
        return null;
    }

    private static string? RepeatedReadName(JsonElement o)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
            if (!seen.Add(p.Name)) return p.Name;
        return null;
    }

    private string? OptionalString(JsonElement o, string key, string obj, string? comp)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(obj, comp, key, "expected text");
    }

    private bool OptionalBool(JsonElement o, string key, bool fallback, string obj, string? comp)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(obj, comp, key, "expected true or false"),
        };
    }

    private Vector3 OptionalVector(JsonElement o, string key, Vector3 fallback, string obj)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        return ValueBinder.TryVector(v, 3, out var vec) ? new Vector3(vec[0], vec[1], vec[2]) : throw Error(obj, null, key, "expected [x, y, z]");
    }

    /// <summary>The document's objects, flattened: a placed copy's objects stand in it with their ids under the copy's id.</summary>
    internal IReadOnlyList<DocObject> Objects => objects;

    /// <summary>The document's references have been resolved against its content (see <see cref="DocumentCheck"/>).</summary>
    internal bool Resolved { get; set; }

    internal ContentException FieldError(string obj, string comp, string field, string problem) => Error(obj, comp, field, problem);
}
