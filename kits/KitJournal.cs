using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine;

namespace Kits;

/// <summary>
/// The record of every call into a local kit: one JSON object per line,
/// <c>{"t":&lt;game seconds&gt;,"kit":"…","op":"…", …}</c>. With a path the lines are appended to that
/// file (kept across runs); without one they stay in <see cref="Lines"/>.
/// Optional values that were not passed are left out of the line.
/// </summary>
public sealed class KitJournal
{
    public const string FileName = "kit-events.ndjson";

    private readonly Func<double> clock;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter writer;
    private readonly List<string> lines = [];
    private bool failing;

    /// <param name="path">The journal file, or null to keep the lines in memory.</param>
    /// <param name="clock">Game seconds, stamped on every line.</param>
    public KitJournal(string? path, Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Path = path;
        this.clock = clock;
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>The journal <see cref="FileName"/> in a data folder.</summary>
    public static KitJournal InDataFolder(string dataFolder, Func<double> clock) =>
        new(System.IO.Path.Combine(dataFolder, FileName), clock);

    public static KitJournal InMemory(Func<double>? clock = null) => new(null, clock ?? (() => 0));

    public string? Path { get; }

    /// <summary>The lines of an in-memory journal (empty for a file journal).</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>A line with no fields beyond time, kit and operation.</summary>
    public void Record(string kit, string op) => Record(kit, op, 0, static (_, _) => { });

    /// <summary>
    /// A line whose fields <paramref name="fields"/> writes from <paramref name="state"/>
    /// (a static lambda, so recording allocates no closure).
    /// </summary>
    public void Record<TState>(string kit, string op, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            writer.WriteStartObject();
            // Game time is summed from single-precision frame steps; microseconds are all it carries.
            WriteNumber(writer, "t", Math.Round(clock(), 6));
            writer.WriteString("kit", kit);
            writer.WriteString("op", op);
            fields(writer, state);
            writer.WriteEndObject();
            writer.Flush();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Text JSON cannot carry (a broken surrogate pair): the call goes on unrecorded.
            DebugLog.Limited(LogKind.Error, $"Kit journal: cannot record {kit} {op}: {e.Message}");
            return;
        }
        if (Path is null)
        {
            lines.Add(Encoding.UTF8.GetString(buffer.WrittenSpan));
            return;
        }
        buffer.Write("\n"u8);
        Append(Path, buffer.WrittenSpan);
    }

    private void Append(string path, ReadOnlySpan<byte> line)
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Opening a named pipe for writing waits for a reader: only a regular file (or none yet) is opened.
            if (DataFile.NotRegular(path) is { } why) throw new IOException(why);
            // Opened per line: kit calls are rare, and another journal on the same file
            // (a second run, a test) then never finds it held open.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(line);
            stream.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // One error per run of failures: a full disk must not flood the log once per call.
            if (failing) return;
            failing = true;
            DebugLog.Error($"Kit journal: cannot write to {path}: {e.Message}");
        }
    }

    /// <summary>A number; NaN and infinities, which JSON cannot hold, are written as strings.</summary>
    public static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        WriteNumberValue(w, value);
    }

    /// <summary>
    /// A parameter value as the kits take it: strings, booleans and numbers as themselves,
    /// nested tables as objects, lists as arrays, anything else as its invariant text.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short s16: w.WriteNumberValue(s16); break;
            case byte u8: w.WriteNumberValue(u8); break;
            case uint u32: w.WriteNumberValue(u32); break;
            case ulong u64: w.WriteNumberValue(u64); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d: WriteNumberValue(w, d); break;
            case float f: WriteNumberValue(w, f); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IReadOnlyDictionary<string, object> table: WriteTable(w, table); break;
            case IEnumerable<object> list:
                w.WriteStartArray();
                foreach (object item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    public static void WriteTable(Utf8JsonWriter w, IReadOnlyDictionary<string, object> table)
    {
        w.WriteStartObject();
        foreach (var (key, value) in table)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    private static void WriteNumberValue(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
