using System.Text;
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests;

/// <summary>
/// A fresh runtime that knows the SDK's components and the test modules, with the SDK's own templates from
/// the content folder and seven empty scenes in the build list (splash, five levels, other).
/// </summary>
public sealed class SdkFixture : RuntimeFixture
{
    public static readonly string[] SdkTemplates = ["GDPRDialog", "GDPRLink", "ABTestPanel", "ABTestRow", "GameAnalytics", "MAXAdsHelperCanvas"];

    public SdkFixture(PrefStore? prefs = null, int screenWidth = 540, int screenHeight = 960)
        : base(SdkContent(), prefs, [typeof(Marrow).Assembly, typeof(SdkFixture).Assembly], screenWidth, screenHeight)
    {
    }

    private static ContentLibrary SdkContent()
    {
        var content = ContentLibrary.InMemory();
        string templates = Path.Combine(AppContext.BaseDirectory, "content", "templates");
        foreach (string name in SdkTemplates) content.AddTemplate(name, File.ReadAllText(Path.Combine(templates, name + ".json")));
        content.SetBuildList("splash", "level1", "level2", "level3", "level4", "level5", "other");
        foreach (string scene in content.BuildList) content.AddScene(scene, EmptyScene);
        return content;
    }

    public const string EmptyScene = """{ "objects": [] }""";

    /// <summary>A splash scene: a canvas with a bar whose fill image starts at 0.</summary>
    public const string SplashScene = """
        { "objects": [
          { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
          { "name": "Fill", "parent": "canvas", "components": [
              { "type": "Image", "id": "fill", "fields": { "fillMethod": "Horizontal", "fillAmount": 0 } } ] },
          { "name": "Splash", "parent": "canvas", "components": [
              { "type": "MarrowSplash", "fields": { "progressImage": { "ref": "fill" } } } ] }
        ] }
        """;

    /// <summary>A splash scene whose splash component has no bar image.</summary>
    public const string SplashWithoutBarScene = """
        { "objects": [ { "name": "Splash", "components": [ { "type": "MarrowSplash" } ] } ] }
        """;

    /// <summary>
    /// The "MarrowSDK" template: Marrow with <paramref name="marrowFields"/> (JSON members) on the root, and
    /// one direct child per entry of <paramref name="children"/>, each a comma-separated list of component types.
    /// </summary>
    public void SdkTemplate(string marrowFields, params string[] children)
    {
        var json = new StringBuilder();
        json.Append("""{ "objects": [ { "id": "root", "name": "MarrowSDK", "components": [ { "type": "Marrow", "fields": { """)
            .Append(marrowFields).Append(" } } ] }");
        for (int i = 0; i < children.Length; i++)
        {
            json.Append($$""", { "name": "Child{{i}}", "parent": "root", "components": [ """);
            var types = children[i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            json.AppendJoin(", ", types.Select(t => $$"""{ "type": "{{t}}" }""")).Append(" ] }");
        }
        json.Append(" ] }");
        Content.AddTemplate("MarrowSDK", json.ToString());
    }

    /// <summary>Scene 0 is <paramref name="scene0"/>, followed by three empty scenes (build indices 1 to 3).</summary>
    public void Scenes(string scene0)
    {
        Content.SetBuildList("splash", "one", "two", "three");
        Content.AddScene("splash", scene0);
        Content.AddScene("one", EmptyScene);
        Content.AddScene("two", EmptyScene);
        Content.AddScene("three", EmptyScene);
    }

    /// <summary>Runs the start-up hooks (the SDK's bootstrap) and loads scene 0.</summary>
    public void Boot() => Runtime.Boot();

    /// <summary>Ticks until game time has reached <paramref name="seconds"/> (or a bit past).</summary>
    public void RunUntil(float seconds)
    {
        while (Clock.Time < seconds) Runtime.Tick(Step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Seconds(float seconds)
    {
        double end = Runtime.Clocks.GameTime + seconds;
        while (Runtime.Clocks.GameTime < end - 1e-6) Runtime.Tick(Step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of real time have passed (game time may stand still).</summary>
    public void RealSeconds(float seconds)
    {
        double end = Runtime.Clocks.RealTime + seconds;
        while (Runtime.Clocks.RealTime < end - 1e-6) Runtime.Tick(Step);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time and notes the game time at which <paramref name="count"/> grew.</summary>
    public List<float> TimesOfGrowth(Func<int> count, float seconds)
    {
        var times = new List<float>();
        int seen = count();
        double end = Runtime.Clocks.GameTime + seconds;
        while (Runtime.Clocks.GameTime < end - 1e-6)
        {
            Runtime.Tick(Step);
            for (int now = count(); seen < now; seen++) times.Add(Clock.Time);
        }
        return times;
    }

    public T AddModule<T>(string name = "Module") where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>Makes a one-object document of a module with the given fields (JSON object text).</summary>
    public T MakeModule<T>(string fields) where T : Component
    {
        string name = "module" + Guid.NewGuid().ToString("N");
        Content.AddTemplate(name, $$"""{ "objects": [ { "name": "{{typeof(T).Name}}", "components": [ { "type": "{{typeof(T).Name}}", "fields": {{fields}} } ] } ] }""");
        return Content.Template(name)!.Instantiate().GetComponent<T>()!;
    }

    /// <summary>Taps (presses and releases) the pointer at the centre of a named UI object, as a player would, and runs the frame.</summary>
    public void Tap(string name)
    {
        var obj = Assert.Single(Runtime.FindAll(name));
        Assert.True(obj.ActiveInHierarchy, $"{name} is not on screen");
        var rect = UILayout.RectOf(obj, Runtime.ScreenWidth, Runtime.ScreenHeight);
        Runtime.Pointer.Tap(rect.Center);
        Runtime.Tick(Step);
    }

    public string TextOf(string name) => Assert.Single(Runtime.FindAll(name)).GetComponentInChildren<Text>(includeInactive: true)!.text;

    public Marrow Marrow => MarrowSDK.Marrow.marrow ?? throw new InvalidOperationException("The SDK has not started.");

    public T Module<T>() where T : Component => MarrowSDK.Marrow.marrowGo!.Children.Select(c => c.GetComponent<T>()).First(m => m is not null)!;

    public Image Fill => MarrowSplash.Instance!.progressImage!;

    public List<string> Infos => Log.Messages(LogKind.Info).ToList();
    public List<string> Errors => Log.Messages(LogKind.Error).ToList();

    public IEnumerable<string> Lines(LogKind kind) => Log.Messages(kind);
}

/// <summary>Records the links it is asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = [];

    public void Open(string url) => Opened.Add(url);
}
