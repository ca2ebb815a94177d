using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Quillon;
using Tests.Fakes;
using Xunit;

namespace Tests.Game;

/// <summary>
/// A fresh runtime that knows the game's components, on content from a <see cref="Sketch"/> or from the
/// real content folder; the game's layer is declared on any content.
/// </summary>
public sealed class GameFixture : RuntimeFixture
{
    public GameFixture(ContentLibrary? content = null, PrefStore? prefs = null, int screenWidth = 540, int screenHeight = 960)
        : base(WithGameLayer(content), prefs, [typeof(Columnbehavior).Assembly], screenWidth, screenHeight)
    {
    }

    private static ContentLibrary WithGameLayer(ContentLibrary? content)
    {
        var library = content ?? ContentLibrary.InMemory();
        if (content is null)
        {
            library.AddMaterial("Column", new Color(60, 70, 100));
            library.AddMaterial("Selected", new Color(255, 200, 70));
        }
        library.Layers.Declare("Interactible");
        return library;
    }

    /// <summary>The real content folder copied next to the tests.</summary>
    public static ContentLibrary RealContent() => ContentLibrary.FromDirectory(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Loads the sketch as scene 0 at once (all creation steps run; nothing has started yet).</summary>
    public void Load(Sketch sketch)
    {
        Content.SetBuildList("sketch");
        Content.AddScene("sketch", sketch.ToJson());
        Runtime.Boot(runStartupHooks: false);
    }

    /// <summary>A list of callback names in the order they ran, fed by the interaction's three lists.</summary>
    public List<string> RecordCallbacks()
    {
        var calls = new List<string>();
        var it = Get<Interaction>("Main Camera");
        it.OnSelect += () => calls.Add("OnSelect");
        it.OnMoveSelect += () => calls.Add("OnMoveSelect");
        it.OnUnSelect += () => calls.Add("OnUnSelect");
        return calls;
    }

    public T Get<T>(string name) where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    /// <summary>The screen point over the middle of the object's collider, as the level camera sees it.</summary>
    public Vector2 ScreenPointOf(string name)
    {
        var go = Find(name);
        var box = go.GetComponent<BoxCollider>();
        var world = go.Position + (box?.center ?? Vector3.Zero) * go.LossyScale;
        return Camera.Main!.WorldToScreenPoint(world);
    }

    /// <summary>Taps (presses and releases) the pointer over the named column and runs one frame.</summary>
    public void Tap(string name) => TapAt(ScreenPointOf(name));

    public void TapAt(Vector2 point)
    {
        Runtime.Pointer.Tap(point);
        Runtime.Tick(Step);
    }

    /// <summary>Clicks a UI button by tapping at its centre.</summary>
    public void Click(string name)
    {
        var rect = UILayout.RectOf(Find(name), Runtime.ScreenWidth, Runtime.ScreenHeight);
        TapAt(rect.Center);
    }

    public List<string> Infos() => [.. Log.Messages(LogKind.Info)];

    /// <summary>A level controller made before any level scene, as the splash scene makes it; started by one frame.</summary>
    public SceneLoadController StartController()
    {
        var go = new GameObject("LevelController");
        var controller = go.AddComponent<SceneLoadController>();
        Frames(1);
        return controller;
    }
}

/// <summary>
/// A small level written in code: columns with their cubes, indicators, a camera with the
/// interaction, the level texts and the next button. <see cref="ToJson"/> gives the scene document.
/// </summary>
public sealed class Sketch
{
    private readonly JsonArray objects = [];
    private readonly List<string> columns = [];
    private int cubeCount;

    public bool Tut;
    public bool WithInteraction = true;

    /// <summary>A column at x with cubes bottom first; indicator "NAME_ind" when <paramref name="indicator"/>.</summary>
    public Sketch Column(string name, float x, float[] numbers, float? target = null, bool indicator = true, JsonObject? extraFields = null)
    {
        string id = Id(name);
        var cubeRefs = new JsonArray();
        foreach (var n in numbers)
        {
            string cube = $"Cube{++cubeCount}";
            cubeRefs.Add(Ref(cube));
            Add(cube, cube, null, [x, 0, 0], null,
                Comp("CubeNumber", new JsonObject { ["number"] = n }),
                Comp("WorldText"),
                Comp("MeshRenderer"));
        }
        var fields = new JsonObject { ["cubes"] = cubeRefs };
        if (target is { } t) fields["targetnumber"] = t;
        if (indicator) fields["fdbk"] = Ref(name + "_ind");
        if (extraFields is not null)
            foreach (var (k, v) in extraFields) fields[k] = v?.DeepClone();
        Add(name, id, null, [x, 0, 0], "Interactible",
            Comp("BoxCollider", new JsonObject { ["center"] = Vec(0, 2, 0), ["size"] = Vec(1.8f, 4.4f, 1.8f) }),
            Comp("Columnbehavior", fields));
        Add(name + "_body", null, id, [0, 0.2f, 0], null, Comp("MeshRenderer", new JsonObject { ["material"] = "Column" }));
        if (indicator)
        {
            string ind = name + "_ind";
            Add(ind, ind, null, [x, -1, 0], null,
                Comp("IndicatorCtrl", new JsonObject { ["R"] = Ref(ind + "_R"), ["W"] = Ref(ind + "_W"), ["number"] = Ref(ind + "_num") }));
            Add(ind + "_R", ind + "_R", ind, [0, 0, 0], null);
            Add(ind + "_W", ind + "_W", ind, [0, 0, 0], null);
            Add(ind + "_num", ind + "_num", ind, [0, 0, 0], null, Comp("Text"));
        }
        columns.Add(name);
        return this;
    }

    /// <summary>Any object with components, for what the sketch has no helper for.</summary>
    public Sketch Object(string name, string? parent = null, float[]? position = null, bool active = true, params JsonObject[] components)
    {
        Add(name, Id(name), parent is null ? null : Id(parent), position ?? [0, 0, 0], null, components);
        if (!active) ((JsonObject)objects[^1]!)["active"] = false;
        return this;
    }

    // Object ids are the objects' names: sketch names are unique.
    public static string Id(string name) => name;

    public static JsonObject Ref(string name) => new() { ["ref"] = name };

    public static JsonArray Vec(params float[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(x);
        return a;
    }

    public static JsonObject Comp(string type, JsonObject? fields = null, string? id = null, bool enabled = true)
    {
        var c = new JsonObject { ["type"] = type };
        if (id is not null) c["id"] = id;
        if (!enabled) c["enabled"] = false;
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    private void Add(string name, string? id, string? parent, float[] position, string? layer, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Vec(position) };
        if (id is not null) o["id"] = id;
        if (parent is not null) o["parent"] = parent;
        if (layer is not null) o["layer"] = layer;
        var list = new JsonArray();
        foreach (var c in components) list.Add(c);
        o["components"] = list;
        objects.Add(o);
    }

    /// <summary>The camera with the interaction on it, the texts and the next button in a hidden panel.</summary>
    private void AddLevelObjects()
    {
        var interaction = new JsonObject
        {
            ["target1"] = Ref(columns[0]),
            ["target2"] = Ref(columns[1]),
            ["target3"] = Ref(columns[2]),
            ["selectmat"] = "Selected",
            ["tut"] = Tut,
            ["next"] = Ref("NextButton"),
            ["level"] = Ref("LevelText"),
            ["objective"] = Ref("ObjectiveText"),
        };
        Add("Main Camera", Id("Main Camera"), null, [0, 2, -14], null,
            Comp("Camera", new JsonObject { ["lookAt"] = Vec(0, 2, 0) }),
            Comp("Interaction", interaction));
        Add("Canvas", Id("Canvas"), null, [0, 0, 0], null, Comp("Canvas"));
        Add("LevelText", Id("LevelText"), Id("Canvas"), [0, 0, 0], null,
            Comp("RectTransform", new JsonObject { ["anchor"] = Vec(0.5f, 0f), ["position"] = Vec(0, 100), ["size"] = Vec(600, 100) }), Comp("Text"));
        Add("ObjectiveText", Id("ObjectiveText"), Id("Canvas"), [0, 0, 0], null,
            Comp("RectTransform", new JsonObject { ["anchor"] = Vec(0.5f, 0f), ["position"] = Vec(0, 220), ["size"] = Vec(600, 100) }), Comp("Text"));
        Add("WinPanel", Id("WinPanel"), Id("Canvas"), [0, 0, 0], null,
            Comp("RectTransform", new JsonObject { ["anchor"] = Vec(0.5f, 1f), ["position"] = Vec(0, -200), ["size"] = Vec(600, 200) }));
        ((JsonObject)objects[^1]!)["active"] = false;
        Add("NextButton", Id("NextButton"), Id("WinPanel"), [0, 0, 0], null,
            Comp("RectTransform", new JsonObject { ["size"] = Vec(400, 150) }), Comp("Image"), Comp("Button"));
        ((JsonObject)objects[^1]!)["active"] = false;
    }

    public string ToJson()
    {
        if (WithInteraction && columns.Count >= 3) AddLevelObjects();
        else if (!objects.Any(o => o!["name"]!.GetValue<string>() == "Main Camera"))
            Add("Main Camera", Id("Main Camera"), null, [0, 2, -14], null, Comp("Camera", new JsonObject { ["lookAt"] = Vec(0, 2, 0) }));
        return new JsonObject { ["objects"] = objects.DeepClone() }.ToJsonString();
    }
}
