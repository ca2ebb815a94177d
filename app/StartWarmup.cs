using System.Text.Json;
using Engine;

namespace Quillon.Desktop;

/// <summary>
/// Work that every start needs and that depends on nothing of the run, done on a worker thread while
/// the main thread sets up the console, reads the command line and takes the data folder: the first use
/// of the JSON reader and writer (loading System.Text.Json and building its escaping tables) and reading
/// the game assemblies' component types and start-up hooks. The main thread does the same work where it
/// needs it; whatever the worker has done by then is not done again.
/// </summary>
internal static class StartWarmup
{
    public static void Begin()
    {
        var thread = new Thread(static () =>
        {
            using (JsonDocument.Parse("""{"a":[1,true,"b"]}""")) { }
            ComponentTypes.Prepare(GameSession.GameAssemblies());
            using var writer = new Utf8JsonWriter(Stream.Null);
            writer.WriteStartObject();
            writer.WriteString("a", "b");
            writer.WriteEndObject();
        })
        { IsBackground = true, Name = "start warm-up" };
        thread.Start();
    }
}
