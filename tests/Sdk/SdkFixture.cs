using System.Text;
using Engine;
using MarrowSDK;

namespace Tests.Sdk;

/// <summary>
/// A headless runtime that knows the SDK's components and the test modules, with the log captured and
/// the SDK's class-wide state reset before and after; content is in memory.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly ContentLibrary Content = ContentLibrary.InMemory();
    public readonly MemoryLogSink Log = new();
    public Runtime Runtime { get; }

    public SdkFixture()
    {
        ResetSdk();
        DebugLog.ClearSinks();
        DebugLog.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = Content,
            Assemblies = [typeof(Marrow).Assembly, typeof(SdkFixture).Assembly],
        });
    }

    public static void ResetSdk()
    {
        ProbeModule.Started.Clear();
        Marrow.ResetForTests();
        MarrowSplash.ResetForTests();
        Centralizer.ResetForTests();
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

    /// <summary>A splash scene whose splash component has no bar image.</summary>
    public const string SplashWithoutBarScene = """
        { "objects": [ { "name": "Splash", "components": [ { "type": "MarrowSplash" } ] } ] }
        """;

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

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Step);
    }

    /// <summary>Ticks until game time has reached <paramref name="seconds"/> (or a bit past).</summary>
    public void RunUntil(float seconds)
    {
        while (Clock.Time < seconds) Runtime.Tick(Step);
    }

    public Marrow Marrow => MarrowSDK.Marrow.marrow ?? throw new InvalidOperationException("The SDK has not started.");

    public T Module<T>() where T : Component => MarrowSDK.Marrow.marrowGo!.Children.Select(c => c.GetComponent<T>()).First(m => m is not null)!;

    public Image Fill => MarrowSplash.Instance!.progressImage!;

    public List<string> Infos => Log.Messages(LogKind.Info).ToList();
    public List<string> Errors => Log.Messages(LogKind.Error).ToList();

    public void Dispose()
    {
        Runtime.Dispose();
        DebugLog.ClearSinks();
        ResetSdk();
    }
}

/// <summary>A module that records what the bootstrap calls and reports ready when its subclass says.</summary>
public abstract class ProbeModule : Component, IMarrowInitiatable
{
    /// <summary>Every probe module in the order the bootstrap started it.</summary>
    public static readonly List<ProbeModule> Started = [];

    public readonly List<string> Calls = [];
    private Action<IMarrowInitiatable>? ready;

    public string LogColorCode => "123456";
    public bool IsReady { get; set; }

    public void ForceDisableLogs() => Calls.Add("ForceDisableLogs");

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        Calls.Add($"InitializeSuperEarly({hasConsent})");
        Started.Add(this);
        ready = onModuleReadyToUse;
        Begin();
    }

    protected virtual void Begin() { }

    public void Report() => ready!(this);
}

public sealed class ModuleAtOnce : ProbeModule
{
    protected override void Begin() => Report();
}

public sealed class ModuleLate : ProbeModule;

public sealed class ModuleTwice : ProbeModule
{
    protected override void Begin()
    {
        Report();
        Report();
    }
}

public sealed class ModuleThrowing : ProbeModule
{
    protected override void Begin() => throw new InvalidOperationException("the kit refused to start");
}

public sealed class ModuleReadyThenThrowing : ProbeModule
{
    protected override void Begin()
    {
        Report();
        throw new InvalidOperationException("the kit failed after reporting");
    }
}

/// <summary>Records, when it is made, what the bootstrap had done by then.</summary>
public sealed class BootProbe : Component
{
    public static bool? SawInitialized;
    public static bool? SawRoot;

    protected internal override void Awake()
    {
        SawInitialized = Marrow.initialized;
        SawRoot = Live.Is(Marrow.marrowGo);
    }
}
