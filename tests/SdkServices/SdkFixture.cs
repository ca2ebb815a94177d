using System.Numerics;
using Engine;
using Kits;
using MarrowSDK;
using Tests.Fakes;
using Xunit;

namespace Tests.SdkServices;

/// <summary>
/// A headless runtime that knows the SDK's components, with the log captured, recording kits, the
/// SDK's own templates from the content folder, and every SDK singleton forgotten before and after.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly ContentLibrary Content = ContentLibrary.InMemory();
    public readonly MemoryLogSink Log = new();
    public readonly KitScope Kits = new();
    public readonly PrefStore Prefs;
    public Runtime Runtime { get; private set; }

    private readonly string previousIdentifier = Application.identifier;
    private readonly ILinkOpener previousOpener = Application.LinkOpener;

    public static readonly string[] SdkTemplates = ["GDPRDialog", "GDPRLink", "ABTestPanel", "ABTestRow", "GameAnalytics", "MAXAdsHelperCanvas"];

    public SdkFixture(PrefStore? prefs = null, int screenWidth = 540, int screenHeight = 960)
    {
        ResetSdk();
        Prefs = prefs ?? PrefStore.InMemory();
        DebugLog.ClearSinks();
        DebugLog.AddSink(Log);
        string templates = Path.Combine(AppContext.BaseDirectory, "content", "templates");
        foreach (string name in SdkTemplates) Content.AddTemplate(name, File.ReadAllText(Path.Combine(templates, name + ".json")));
        Content.SetBuildList("splash", "level1", "level2", "level3", "level4", "level5", "other");
        foreach (string scene in Content.BuildList) Content.AddScene(scene, """{ "objects": [] }""");
        Runtime = MakeRuntime(screenWidth, screenHeight);
    }

    private Runtime MakeRuntime(int width, int height) => new(new RuntimeOptions
    {
        Content = Content,
        Prefs = Prefs,
        Assemblies = [typeof(GDPRMan).Assembly],
        ScreenWidth = width,
        ScreenHeight = height,
    });

    /// <summary>A second run of the application on the same preference store: a new runtime and no SDK singletons.</summary>
    public void Restart()
    {
        Runtime.Dispose();
        ResetSdk();
        Runtime = MakeRuntime(Runtime.ScreenWidth, Runtime.ScreenHeight);
    }

    public static void ResetSdk()
    {
        GDPRMan.ResetForTests();
        ABMan.ResetForTests();
        AdjustMan.ResetForTests();
        GACore.ResetForTests();
        HardAB.ResetForTests();
        Centralizer.ResetForTests();
        HardData<bool>.ResetForTests();
        HardData<string>.ResetForTests();
        Marrow.ResetForTests();
        MarrowSplash.ResetForTests();
        SdkSettings.DataFolder = null;
    }

    public T AddModule<T>(string name = "Module") where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>Makes a one-object document of a module with the given fields (JSON object text).</summary>
    public T MakeModule<T>(string fields) where T : Component
    {
        string name = "module" + Guid.NewGuid().ToString("N");
        Content.AddTemplate(name, $$"""{ "objects": [ { "name": "{{typeof(T).Name}}", "components": [ { "type": "{{typeof(T).Name}}", "fields": {{fields}} } ] } ] }""");
        return Content.Template(name)!.Instantiate().GetComponent<T>()!;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Step);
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

    public GameObject Find(string name) => Assert.Single(Runtime.FindAll(name));

    /// <summary>Presses the pointer at the centre of a named UI object, as a player would, and runs the frame.</summary>
    public void Tap(string name)
    {
        var obj = Assert.Single(Runtime.FindAll(name));
        Assert.True(obj.ActiveInHierarchy, $"{name} is not on screen");
        var rect = UILayout.RectOf(obj, Runtime.ScreenWidth, Runtime.ScreenHeight);
        Runtime.Pointer.Press(rect.Center);
        Runtime.Tick(Step);
    }

    public string TextOf(string name) => Assert.Single(Runtime.FindAll(name)).GetComponentInChildren<Text>(includeInactive: true)!.text;

    public IEnumerable<string> Lines(LogKind kind) => Log.Messages(kind);

    public void Dispose()
    {
        Runtime.Dispose();
        Kits.Dispose();
        ResetSdk();
        Application.identifier = previousIdentifier;
        Application.LinkOpener = previousOpener;
        DebugLog.ClearSinks();
    }
}

/// <summary>Records the links it is asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = [];

    public void Open(string url) => Opened.Add(url);
}
