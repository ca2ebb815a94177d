namespace Engine;

public enum LogKind { Info, Warning, Error }

/// <summary>One line of the debug log. <see cref="StackTrace"/> is only set on error lines that carry one.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string? StackTrace = null);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide debug log. Messages are written as given: colour tags such as
/// <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> are kept and rendered (or stripped) by each sink.
/// </summary>
public static class DebugLog
{
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    public static void RemoveSink(ILogSink sink) => sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));

    public static void ClearSinks() => sinks = [];

    public static void Info(string message) => Write(new LogEntry(LogKind.Info, message));

    public static void Warning(string message) => Write(new LogEntry(LogKind.Warning, message));

    public static void Error(string message, string? stackTrace = null) => Write(new LogEntry(LogKind.Error, message, stackTrace));

    /// <summary>An error line with the exception's message and its stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(new LogEntry(LogKind.Error, exception.Message, exception.StackTrace ?? exception.ToString()));

    public static void Write(in LogEntry entry)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i].Write(entry); }
            catch (IOException) { /* a failing sink (disk full, closed pipe) must not stop the game */ }
        }
    }
}

/// <summary>Keeps every entry in memory; used by tests and by the window's debug console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<LogEntry> Entries = [];

    public void Write(in LogEntry entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);
}
