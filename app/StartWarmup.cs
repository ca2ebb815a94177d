using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Engine;

namespace Quillon.Desktop;

/// <summary>
/// Work that every start needs and that depends on nothing of the run, done on worker threads while
/// the main thread sets up the console, reads the command line and takes the data folder: reading the
/// game assemblies' component types and start-up hooks on one, and the first use of the JSON reader and
/// writer (loading System.Text.Json and building its escaping tables) on another, so that neither waits
/// for the other. The workers touch no runtime. The session joins them (<see cref="Finish"/>) just before
/// it makes its runtime, which needs the types read: whatever a worker threw is thrown there, on the
/// joining thread, and reported as a start-up failure.
/// </summary>
public sealed class StartWarmup
{
    private static StartWarmup[]? started;

    private readonly Thread thread;
    private Exception? failure;

    private StartWarmup(Action work, string name)
    {
        thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Starts the warm-up of this process's start.</summary>
    public static void Begin() => started = [Run(PrepareTypes, "start warm-up: types"), Run(PrepareJson, "start warm-up: JSON")];

    /// <summary>Waits for the warm-up begun by <see cref="Begin"/>, if any, once, and throws what it threw.</summary>
    public static void Finish()
    {
        foreach (var part in Interlocked.Exchange(ref started, null) ?? []) part.Join();
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread of that name.</summary>
    internal static StartWarmup Run(Action work, string name) => new(work, name);

    /// <summary>Waits for the worker; what it threw is thrown again here, with its own stack trace.</summary>
    internal void Join()
    {
        thread.Join();
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    private static void PrepareTypes() => ComponentTypes.Prepare(GameSession.GameAssemblies());

    // As the start uses them: documents whose strings end near and far, for the reader's searches of many
    // bytes at once (of 16 and of 32), and the kit journal's writer (a buffer writer, a value long enough
    // to be checked for escaping at once).
    private static void PrepareJson()
    {
        using (JsonDocument.Parse("""{ "applicationIdentifier": "com.example.warm-up", "a": [1, true, "b"] }""")) { }
        using (JsonDocument.Parse("""{"a":"warm-up"}""")) { }
        var buffer = new ArrayBufferWriter<byte>(256);
        using var writer = new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("kit", "a value of the warm-up, longer than a few characters");
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
    }
}
