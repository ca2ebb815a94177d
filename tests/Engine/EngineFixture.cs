using Engine;

namespace Tests.Engine;

/// <summary>A headless runtime on in-memory content, with the log captured; disposed after each test.</summary>
public sealed class EngineFixture : IDisposable
{
    public readonly ContentLibrary Content = ContentLibrary.InMemory();
    public readonly MemoryLogSink Log = new();
    public Runtime Runtime { get; }

    public const float Step = 1f / 60f;

    public EngineFixture(int screenWidth = 540, int screenHeight = 960)
    {
        DebugLog.ClearSinks();
        DebugLog.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = Content,
            Assemblies = [typeof(EngineFixture).Assembly],
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Step);
    }

    public GameObject LoadTemplate(string name, string json)
    {
        Content.AddTemplate(name, json);
        return Content.Template(name)!.Instantiate();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        DebugLog.ClearSinks();
    }
}
