namespace Engine;

public enum LogKind { Info, Warning, Error }

/// <summary>One line of the debug log. <see cref="StackTrace"/> is only set on error lines that carry one.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string? StackTrace = null);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// A runtime's debug log: the sinks its entries go to. Messages are written as given: colour tags such as
/// <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> are kept and rendered (or stripped) by each sink.
/// A host may make the log before its runtime, to write its own start-up failures to the same sinks.
/// </summary>
public sealed class LogHub
{
    private ILogSink[] sinks = [];

    public void Add(ILogSink sink) => sinks = [.. sinks, sink];

    public void Remove(ILogSink sink) => sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));

    public void Clear() => sinks = [];

    public void Info(string message) => Write(new LogEntry(LogKind.Info, message));

    public void Warning(string message) => Write(new LogEntry(LogKind.Warning, message));

    public void Error(string message, string? stackTrace = null) => Write(new LogEntry(LogKind.Error, message, stackTrace));

    /// <summary>How many times one text of our own layers is written in a run; the rest are counted (<see cref="WriteLimited"/>).</summary>
    public const int RepeatLimit = 5;

    private readonly Dictionary<string, int> repeats = new(StringComparer.Ordinal);
    private readonly Lock repeatGate = new();

    /// <summary>
    /// Writes a line of our own layers (data files, content, the engine's refusals) that a game could make
    /// come again and again: each text is written at most <see cref="RepeatLimit"/> times in a run, the rest
    /// are counted, and <see cref="ReportLeftOut"/> says how many. The Parts' own lines never come here.
    /// </summary>
    public void WriteLimited(in LogEntry entry)
    {
        lock (repeatGate)
        {
            repeats.TryGetValue(entry.Message, out int seen);
            repeats[entry.Message] = seen + 1;
            if (seen >= RepeatLimit) return;
        }
        Write(entry);
    }

    /// <summary>At the end of a run: one line for each limited text that came more than <see cref="RepeatLimit"/> times.</summary>
    public void ReportLeftOut()
    {
        // A plain loop: every run ends here, and a query over the counts costs the start of each run its compilation.
        var over = new List<string>();
        lock (repeatGate)
        {
            foreach (var (text, seen) in repeats)
                if (seen > RepeatLimit)
                    over.Add($"{(seen - RepeatLimit).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} more of this line were left out: {Excerpt.Of(text)}");
            repeats.Clear();
        }
        foreach (var line in over) Info(line);
    }

    /// <summary>An error line with the exception's message and its stack trace.</summary>
    public void Exception(Exception exception) =>
        Write(new LogEntry(LogKind.Error, exception.Message, exception.StackTrace ?? exception.ToString()));

    public void Write(in LogEntry entry)
    {
        // A sink added or removed by another sink's write takes effect from the next entry on.
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i].Write(entry); }
            catch (IOException) { /* a failing sink (disk full, closed pipe) must not stop the game */ }
        }
    }
}

/// <summary>
/// The debug log of the current runtime, for code that has no runtime handed to it. An entry written
/// while no runtime is current (before the first one is made, after the last one is disposed) is
/// dropped, as an entry with no sink always was: hosts write their own start-up failures to their
/// <see cref="LogHub"/> directly.
/// </summary>
public static class DebugLog
{
    /// <summary>Adds a sink to the current runtime's log; throws when no runtime is current.</summary>
    public static void AddSink(ILogSink sink) => Runtime.Current.Log.Add(sink);

    public static void RemoveSink(ILogSink sink) => Runtime.CurrentOrNull?.Log.Remove(sink);

    public static void ClearSinks() => Runtime.CurrentOrNull?.Log.Clear();

    public static void Info(string message) => Write(new LogEntry(LogKind.Info, message));

    public static void Warning(string message) => Write(new LogEntry(LogKind.Warning, message));

    public static void Error(string message, string? stackTrace = null) => Write(new LogEntry(LogKind.Error, message, stackTrace));

    /// <summary>An error line with the exception's message and its stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(new LogEntry(LogKind.Error, exception.Message, exception.StackTrace ?? exception.ToString()));

    public static void Write(in LogEntry entry) => Runtime.CurrentOrNull?.Log.Write(entry);

    /// <summary>A line of our own layers that may come again and again: see <see cref="LogHub.WriteLimited"/>.</summary>
    public static void Limited(LogKind kind, string message) => Runtime.CurrentOrNull?.Log.WriteLimited(new LogEntry(kind, message));
}

/// <summary>Keeps every entry in memory; used by tests and by the window's debug console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<LogEntry> Entries = [];

    public void Write(in LogEntry entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);
}
