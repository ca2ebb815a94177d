using System.Reflection;
using Engine;
using Tests.Fakes;
using Xunit;

namespace Tests;

/// <summary>
/// The base of every test that needs the engine: a fresh headless runtime of its own (content, preference
/// store, log, application facts, layers, and with it the SDK's and the game's state), the log captured in
/// <see cref="Log"/> and recording kits in <see cref="Kits"/>. Disposing it makes the runtime that was
/// current before it on this thread current again.
/// </summary>
public class RuntimeFixture : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly IReadOnlyList<Assembly> assemblies;

    public readonly ContentLibrary Content;
    public readonly MemoryLogSink Log = new();
    public readonly KitScope Kits = new();
    public readonly PrefStore Prefs;
    public Runtime Runtime { get; private set; }

    public RuntimeFixture(ContentLibrary? content = null, PrefStore? prefs = null, IReadOnlyList<Assembly>? assemblies = null,
        int screenWidth = 540, int screenHeight = 960)
    {
        Content = content ?? ContentLibrary.InMemory();
        Prefs = prefs ?? PrefStore.InMemory();
        this.assemblies = assemblies ?? [typeof(RuntimeFixture).Assembly];
        Runtime = MakeRuntime(screenWidth, screenHeight);
    }

    private Runtime MakeRuntime(int width, int height)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Content = Content,
            Prefs = Prefs,
            Assemblies = assemblies,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        runtime.Log.Add(Log);
        Kits.InstallIn(runtime);
        return runtime;
    }

    /// <summary>A second run of the application on the same content, preference store and kits: a new runtime, with the SDK's and the game's state of a new run.</summary>
    public void Restart()
    {
        int width = Runtime.ScreenWidth, height = Runtime.ScreenHeight;
        Runtime.Dispose();
        Runtime = MakeRuntime(width, height);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Step);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread that takes this runtime over for its length (so that what it
    /// logs lands in <see cref="Log"/>), and takes it back. A worker that has not returned within a minute fails the
    /// test with <paramref name="hang"/> instead of holding up the whole run.
    /// </summary>
    public T OnWorker<T>(Func<T> work, string hang)
    {
        var runtime = Runtime;
        T result = default!;
        Exception? thrown = null;
        runtime.HandOver();
        var worker = new Thread(() =>
        {
            runtime.TakeOver();
            try { result = work(); }
            catch (Exception e) { thrown = e; }
            finally { runtime.HandOver(); }
        })
        { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), hang);
        runtime.TakeOver();
        if (thrown is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
        return result;
    }

    public GameObject Find(string name) => Assert.Single(Runtime.FindAll(name));

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
