using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Scene and template documents, the build list and the material library. On disk:
/// <c>build.json</c> (<c>{"scenes":["splash","level1",…]}</c>, index = build index),
/// <c>scenes/NAME.json</c>, <c>templates/NAME.json</c> and <c>materials.json</c>
/// (<c>{"materials":{"Name":"#rrggbb",…}}</c>) and <c>layers.json</c> (<c>{"layers":["Interactible",…]}</c>,
/// the layers after "Default", in number order).
/// </summary>
public sealed class ContentLibrary
{
    private readonly string? root;
    private readonly List<string> buildList = [];
    private readonly Dictionary<string, SceneDocument> scenes = [];
    private readonly Dictionary<string, string> sceneSources = [];
    private readonly Dictionary<string, Template?> templates = [];
    private readonly Dictionary<string, string> templateSources = [];
    private readonly Dictionary<string, Material> materials = [];
    private readonly HashSet<string> reading = new(StringComparer.Ordinal);

    private ContentLibrary(string? root) => this.root = root;

    /// <summary>The layers the content's objects may be on; a runtime's layer table is that of its content.</summary>
    public LayerTable Layers { get; } = new();

    public static ContentLibrary InMemory() => new(null);

    /// <summary>The content folder next to the program.</summary>
    public static ContentLibrary Default() => FromDirectory(Path.Combine(AppContext.BaseDirectory, "content"));

    public static ContentLibrary FromDirectory(string root)
    {
        var lib = new ContentLibrary(root);
        var build = Path.Combine(root, "build.json");
        if (!File.Exists(build)) throw new ContentException($"{build}: the build list is missing.");
        using (var doc = Parse(build, File.ReadAllText(build)))
        {
            if (!doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{build}: expected an object with a \"scenes\" array.");
            foreach (var s in list.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String) throw new ContentException($"{build}: every scene must be a name.");
                string name = s.GetString()!;
                if (NameProblem(name) is { } problem) throw new ContentException($"{build}: scene '{Excerpt.Of(name)}': {problem}.");
                lib.buildList.Add(name);
            }
        }
        if (lib.buildList.Count == 0) throw new ContentException($"{build}: the build list names no scene, so there is nothing to start with.");
        var mats = Path.Combine(root, "materials.json");
        if (File.Exists(mats)) lib.LoadMaterials(mats, File.ReadAllText(mats));
        var layers = Path.Combine(root, "layers.json");
        if (File.Exists(layers)) lib.LoadLayers(layers, File.ReadAllText(layers));
        return lib;
    }

    internal static JsonDocument Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        // The parser takes an escaped lone surrogate ("\ud800") and leaves it to fail wherever the text is
        // read, naming no file: it is found here, once, where the file is known.
        if (ContentText.MayHoldLoneSurrogate(json))
        {
            try
            {
                ContentText.Check(file, doc.RootElement);
            }
            catch
            {
                doc.Dispose();
                throw;
            }
        }
        return doc;
    }

    public IReadOnlyList<string> BuildList => buildList;

    public void SetBuildList(params string[] sceneNames)
    {
        buildList.Clear();
        buildList.AddRange(sceneNames);
    }

    public void AddScene(string name, string json)
    {
        sceneSources[name] = json;
        scenes.Remove(name);
    }

    public void AddTemplate(string name, string json)
    {
        templateSources[name] = json;
        templates.Remove(name);
        // Documents that place copies of it hold the old version of its objects.
        foreach (var (scene, doc) in scenes.ToList())
            if (doc.Placed.Contains(name)) scenes.Remove(scene);
        foreach (var (other, t) in templates.ToList())
            if (t is not null && t.Document.Placed.Contains(name)) templates.Remove(other);
    }

    public void AddMaterial(string name, Color color) => materials[name] = new Material(name, color);

    public void LoadMaterials(string file, string json)
    {
        using var doc = Parse(file, json);
        if (!doc.RootElement.TryGetProperty("materials", out var m) || m.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{file}: expected an object with a \"materials\" object.");
        if (SceneDocument.Repeated(m) is { } twice) throw new ContentException($"{file}: material '{Excerpt.Of(twice)}' is given twice.");
        foreach (var p in m.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || !Color.TryParseHex(p.Value.GetString(), out var c))
                throw new ContentException($"{file}: material '{Excerpt.Of(p.Name)}': expected a colour such as \"#ff8800\".");
            materials[p.Name] = new Material(p.Name, c);
        }
    }

    public void LoadLayers(string file, string json)
    {
        using var doc = Parse(file, json);
        if (!doc.RootElement.TryGetProperty("layers", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: expected an object with a \"layers\" array.");
        var seen = new HashSet<string>(StringComparer.Ordinal) { LayerTable.DefaultLayer };
        foreach (var l in list.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.GetString()))
                throw new ContentException($"{file}: every layer must be a non-empty name.");
            string name = l.GetString()!;
            if (!seen.Add(name)) throw new ContentException($"{file}: layer '{Excerpt.Of(name)}' is given twice (\"Default\" is always layer 0).");
            if (Layers.Names.Count >= LayerTable.MaxLayers)
                throw new ContentException($"{file}: more than {LayerTable.MaxLayers - 1} layers besides \"Default\".");
            Layers.Declare(name);
        }
    }

    public Material? Material(string name) => materials.GetValueOrDefault(name);

    public SceneDocument Scene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ContentException($"build list: no scene at index {buildIndex}.");
        return Scene(buildList[buildIndex]);
    }

    public SceneDocument Scene(string name)
    {
        if (scenes.TryGetValue(name, out var doc)) return doc;
        if (!TrySource(name, "scenes", sceneSources, out var file, out var json))
            throw new ContentException($"{Describe("scenes", name)}: the scene is missing.");
        doc = SceneDocument.Parse(file, json, this);
        scenes[name] = doc;
        return doc;
    }

    /// <summary>
    /// Reads every scene of the build list and the named templates, and resolves their references
    /// against <paramref name="types"/> and this content, making no object: the first content error of
    /// any of them is thrown, naming its file (see <see cref="DocumentCheck"/>). Templates named in fields
    /// are resolved in turn; each document is resolved once.
    /// </summary>
    /// <param name="cancel">Checked between documents: a cancelled check stops with <see cref="OperationCanceledException"/>.</param>
    public void Resolve(ComponentTypes types, IEnumerable<string>? templates = null, CancellationToken cancel = default)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            ResolveScene(i, types);
        }
        foreach (var name in templates ?? [])
        {
            cancel.ThrowIfCancellationRequested();
            ResolveTemplate(name, types);
        }
    }

    /// <summary>Reads the scene at <paramref name="buildIndex"/> and resolves its references, making no object.</summary>
    public void ResolveScene(int buildIndex, ComponentTypes types) => DocumentCheck.Resolve(Scene(buildIndex), types);

    /// <summary>Reads the template, when there is one of that name, and resolves its references, making no object.</summary>
    public void ResolveTemplate(string name, ComponentTypes types)
    {
        if (Template(name) is { } t) DocumentCheck.Resolve(t.Document, types);
    }

    /// <summary>The template of that name, or none when there is no such document.</summary>
    public Template? Template(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        bool found = TrySource(name, "templates", templateSources, out var file, out var json);
        reading.Add(name);
        try
        {
            t = found ? new Template(name, SceneDocument.Parse(file!, json!, this)) : null;
        }
        finally
        {
            reading.Remove(name);
        }
        templates[name] = t;
        return t;
    }

    /// <summary>Whether the template is being read now, so that a copy of it placed inside itself is found before it recurses.</summary>
    internal bool IsReading(string template) => reading.Contains(template);

    // Out values, not a nullable tuple: that instantiation has no precompiled code and was compiled at every start.
    private bool TrySource(string name, string folder, Dictionary<string, string> memory,
        [NotNullWhen(true)] out string? file, [NotNullWhen(true)] out string? json)
    {
        if (NameProblem(name) is { } problem)
            throw new ContentException($"{(root is null ? folder : Path.Combine(root, folder))}: {(folder == "scenes" ? "scene" : "template")} '{Excerpt.Of(name)}': {problem}.");
        if (memory.TryGetValue(name, out json))
        {
            file = $"{folder}/{name}.json";
            return true;
        }
        file = null;
        json = null;
        if (root is null) return false;
        var path = Path.Combine(root, folder, name + ".json");
        if (!File.Exists(path)) return false;
        file = path;
        json = File.ReadAllText(path);
        return true;
    }

    /// <summary>
    /// Why a scene or template name cannot be used, or none. A name is a path below its folder of the
    /// content: it never climbs out of it (<c>..</c>) nor names a place of its own (an absolute path).
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "a name cannot be empty";
        foreach (char c in name)
            if (char.IsControl(c)) return "a name cannot hold control characters";
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || name.Contains(':'))
            return "an absolute path cannot name content; give a name inside the content folder";
        foreach (var part in name.Split('/', '\\'))
            if (part is ".." or "." or "") return "a name must stay inside the content folder (no '..', '.' or empty parts)";
        return null;
    }

    private string Describe(string folder, string name) =>
        root is null ? $"{folder}/{name}.json" : Path.Combine(root, folder, name + ".json");
}

/// <summary>An object template: a document whose one top-level object is copied anew on every <see cref="Instantiate"/>.</summary>
public sealed class Template
{
    internal Template(string name, SceneDocument document)
    {
        Name = name;
        Document = document;
        if (document.RootCount != 1)
            throw new ContentException($"{document.File}: a template must have exactly one top-level object, it has {document.RootCount}.");
    }

    public string Name { get; }
    internal SceneDocument Document { get; }

    /// <summary>Makes an independent copy: new objects and components, references inside the copy pointing inside the copy.</summary>
    public GameObject Instantiate(GameObject? parent = null) => SceneBuilder.Instantiate(Document, Runtime.Current, parent)[0];

    public override string ToString() => Name;
}

/// <summary>Loading templates by name from the current runtime's content.</summary>
public static class Templates
{
    public static Template? Load(string name) => Runtime.Current.Content.Template(name);
}
