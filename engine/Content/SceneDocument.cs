using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A parsed scene or template document: objects (name, id, parent, position, scale, active, layer)
/// and their components with field values. Values are bound to the components' fields each time the
/// document is instantiated, so every copy is independent.
/// </summary>
public sealed class SceneDocument
{
    internal sealed record DocComponent(string Type, string? Id, bool Enabled, JsonElement? Fields);

    internal sealed record DocObject(string Name, string? Id, string? Parent, Vector3 Position, Vector3 Scale, bool Active, string Layer, List<DocComponent> Components);

    private static readonly HashSet<string> ObjectKeys = ["name", "id", "parent", "position", "scale", "active", "layer", "components"];
    private static readonly HashSet<string> ComponentKeys = ["type", "id", "enabled", "fields"];

    private readonly JsonDocument json;
    private readonly List<DocObject> objects = [];
    private readonly ContentLibrary library;

    public string File { get; }
    public int RootCount { get; private set; }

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
            foreach (var p in o.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) throw Error(label, null, p.Name, "unknown key");
            if (Repeated(o) is { } again) throw Error(label, null, again, "the key is given twice");
            string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Error(label, null, "name", "every object needs a name");
            string? id = OptionalString(o, "id", name, null);
            if (id is not null && !ids.Add(id)) throw Error(name, null, "id", $"the id '{id}' is used twice");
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
                    if (cid is not null && !ids.Add(cid)) throw Error(name, type, "id", $"the id '{cid}' is used twice");
                    bool enabled = OptionalBool(c, "enabled", true, name, type);
                    JsonElement? fields = c.TryGetProperty("fields", out var f) ? f : null;
                    if (fields is { ValueKind: not JsonValueKind.Object }) throw Error(name, type, "fields", "expected an object");
                    comps.Add(new DocComponent(type, cid, enabled, fields));
                }
            }
            objects.Add(new DocObject(name, id, OptionalString(o, "parent", name, null),
                OptionalVector(o, "position", Vector3.Zero, name), OptionalVector(o, "scale", Vector3.One, name),
                OptionalBool(o, "active", true, name, null), OptionalString(o, "layer", name, null) ?? "Default", comps));
        }
        var indexOf = new Dictionary<string, int>();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Id is { } oid) indexOf[oid] = i;
        foreach (var o in objects)
            if (o.Parent is not null && !indexOf.ContainsKey(o.Parent)) throw Error(o.Name, null, "parent", $"no object has the id '{o.Parent}'");
        CheckDepths(indexOf);
        RootCount = objects.Count(x => x.Parent is null);
    }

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
        HashSet<string>? seen = null;
        foreach (var p in o.EnumerateObject())
            if (!(seen ??= new HashSet<string>(StringComparer.Ordinal)).Add(p.Name)) return p.Name;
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

    /// <summary>Creates the document's objects in the runtime: all objects and components first, then
    /// the field values, then every creation step. Returns the top-level objects in document order.</summary>
    internal List<GameObject> Instantiate(Runtime runtime, GameObject? parent)
    {
        // A creation step may copy a template, whose creation steps may copy one again: a template that
        // names itself would do so without end and overflow the stack.
        if (runtime.copyNesting >= MaxCopyNesting)
            throw Error(null, null, null, $"copies made while copying nest more than {MaxCopyNesting} deep; does a template copy itself when it is made?");
        runtime.copyNesting++;
        try
        {
            return Make(runtime, parent);
        }
        finally
        {
            runtime.copyNesting--;
        }
    }

    /// <summary>How deep copies made by creation steps may nest.</summary>
    public const int MaxCopyNesting = 16;

    private List<GameObject> Make(Runtime runtime, GameObject? parent)
    {
        var made = new List<GameObject>(objects.Count);
        var byId = new Dictionary<string, EngineObject>();
        var comps = new List<(Component comp, DocComponent doc, DocObject obj)>();
        try
        {
            foreach (var o in objects)
            {
                var go = new GameObject(o.Name, runtime) { Layer = LayerOf(o) };
                go.SetActive(o.Active);
                made.Add(go);
                if (o.Id is not null) byId[o.Id] = go;
                foreach (var dc in o.Components)
                {
                    if (!runtime.Types.TryGet(dc.Type, out var type, out var problem)) throw Error(o.Name, dc.Type, null, problem!);
                    var comp = (Component)Activator.CreateInstance(type!)!;
                    comp.Enabled = dc.Enabled;
                    go.AddComponent(comp, awake: false);
                    if (dc.Id is not null) byId[dc.Id] = comp;
                    comps.Add((comp, dc, o));
                }
            }
            var roots = new List<GameObject>();
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var go = made[i];
                if (o.Parent is not null) go.SetParent((GameObject)byId[o.Parent], keepWorldPosition: false);
                else
                {
                    roots.Add(go);
                    if (parent is not null) go.SetParent(parent, keepWorldPosition: false);
                }
                go.LocalPosition = o.Position;
                go.LocalScale = o.Scale;
            }
            var binder = new ValueBinder(this, library, byId);
            foreach (var (comp, dc, o) in comps)
                if (dc.Fields is { } fields) binder.BindFields(comp, fields, o.Name, dc.Type);
            foreach (var (comp, dc, o) in comps) RequiredFields.Check(this, comp, dc.Fields, o.Name, dc.Type);
            foreach (var (comp, _, _) in comps) runtime.RunAwake(comp);
            return roots;
        }
        catch
        {
            foreach (var go in made) runtime.Destroy(go);
            throw;
        }
    }

    private int LayerOf(DocObject o)
    {
        int layer = Layers.NameToLayer(o.Layer);
        return layer >= 0 ? layer : throw Error(o.Name, null, "layer", $"no room for another layer '{o.Layer}'");
    }

    internal ContentException FieldError(string obj, string comp, string field, string problem) => Error(obj, comp, field, problem);
}
