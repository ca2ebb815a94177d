using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store: typed int, float and string entries under string keys,
/// kept in memory and written to one JSON file on <see cref="Save"/>.
/// </summary>
/// <remarks>
/// Every entry has one type, the type of its last write. A getter of another type returns its
/// default value rather than converting, as a phone engine's store does: an int entry read with
/// <see cref="GetString"/> gives the default, not "3". <see cref="HasKey"/> is true for any type.
///
/// File form (<c>prefs.json</c>):
/// <c>{"version":1,"entries":{"LEVEL_INDEX":{"int":3},"vol":{"float":0.5},"name":{"string":"x"}}}</c>.
/// Floats are written in their shortest form that reads back to the same bits; NaN and the
/// infinities, which JSON numbers cannot hold, are written as the strings "NaN", "Infinity" and
/// "-Infinity".
/// </remarks>
public sealed class PrefStore
{
    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    // A class, not a struct: a dictionary of a struct of ours has no precompiled code (the framework's
    // generics are compiled apart from us) and was compiled at every start; one of reference values
    // shares the framework's. A write to a present key changes its entry in place, so a frame that
    // writes allocates nothing.
    private sealed class Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? String;

        public Entry(Kind kind, int i, float f, string? s) => Assign(kind, i, f, s);

        public void Assign(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

        // Floats compare by bits so that NaN equals itself and -0 differs from 0: both are real changes to store.
        public bool Holds(Kind kind, int i, float f, string? s) =>
            Kind == kind && kind switch
            {
                Kind.Int => Int == i,
                Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(f),
                _ => string.Equals(String, s, StringComparison.Ordinal),
            };
    }

    /// <summary>The clock that names a moved-aside file; tests fix it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool saveFailing;
    private bool tooLargeWarned;

    private PrefStore(string? filePath, bool readOnly = false)
    {
        FilePath = filePath;
        ReadOnly = readOnly;
    }

    /// <summary>A store without a file: <see cref="Save"/> writes nothing (and clears <see cref="IsDirty"/>).</summary>
    public static PrefStore InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file gives an empty store.
    /// A file whose content is bad is moved aside to <c>prefs.json.corrupt-&lt;time&gt;</c> (never deleted),
    /// an error is logged and the store starts empty. So is anything that is not a regular file of at
    /// most <see cref="DataFile.MaxBytes"/> (a pipe, a device, a huge file), which is never opened or
    /// read in full. A file the system refuses to read (no permission, an I/O error) is left as it is, with
    /// one warning: the store starts empty and is never saved (<see cref="Unreadable"/>). A leftover
    /// <c>.tmp</c> file of an interrupted save is ignored; the next save replaces it. A read-only store
    /// (its folder cannot be written) reads the file and never writes it.
    /// </summary>
    public static PrefStore Open(string filePath, bool readOnly = false)
    {
        var store = new PrefStore(Path.GetFullPath(filePath), readOnly);
        store.Load();
        return store;
    }

    /// <summary>The file this store is kept in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Changes are kept in memory only: <see cref="Save"/> writes nothing.</summary>
    public bool ReadOnly { get; }

    /// <summary>The file is there but the system refused to read it; it is left alone and <see cref="Save"/> writes nothing.</summary>
    public bool Unreadable { get; private set; }

    /// <summary>Something changed since the last save (or since opening). Writes of an equal value change nothing.</summary>
    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The kind of the entry under the key, or none when there is no entry.</summary>
    public PrefKind? KindOf(string key) =>
        entries.TryGetValue(key, out var e) ? e.Kind switch { Kind.Int => PrefKind.Int, Kind.Float => PrefKind.Float, _ => PrefKind.String } : null;

    /// <summary>
    /// True, with one warning naming the key, when the key holds an entry of another kind than
    /// <paramref name="expected"/>: read with the wrong getter it would silently come back as a zero value.
    /// </summary>
    public bool KindDiffers(string key, PrefKind expected)
    {
        if (KindOf(key) is not { } stored || stored == expected) return false;
        DebugLog.Limited(LogKind.Warning, $"The stored \"{Excerpt.Of(key)}\" is {Describe(stored)} entry, not {Describe(expected)} one; the value keeps its initial value.");
        return true;
    }

    private static string Describe(PrefKind kind) => kind switch { PrefKind.Int => "an int", PrefKind.Float => "a float", _ => "a string" };

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => Set(key, Kind.Float, 0, value, null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Kind.String, 0, 0f, value);
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0)
            return;
        entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the entries to the file when something changed since the last save; does nothing otherwise.
    /// The write is atomic: a temporary file next to it is made new, written and flushed to disk, then
    /// renamed over the file, and the folder is synced, so a crash or a power loss at any moment leaves the
    /// last complete file. The temporary file is never opened if something stands at its name (a link, a
    /// named pipe, a leftover): that is removed first, or a fresh name is used. A read-only store, and one
    /// whose file could not be read, writes nothing. Entries that would make a file larger than the reader
    /// accepts (<see cref="DataFile.MaxBytes"/>) are not written: one warning, and the last file stays.
    /// A failing write logs an error (once, until a save succeeds again), keeps the entries in memory and
    /// leaves the store dirty; it never throws.
    /// </summary>
    public void Save()
    {
        if (!IsDirty)
            return;
        if (FilePath is null || ReadOnly || Unreadable)
        {
            IsDirty = false;
            return;
        }
        byte[] bytes;
        try
        {
            bytes = Serialise();
        }
        catch (EncoderFallbackException)
        {
            IsDirty = false;
            if (!saveFailing)
                DebugLog.Error($"Preferences could not be saved to {FilePath}: a key or a text is not valid Unicode (a lone surrogate); the values are kept in memory.");
            saveFailing = true;
            return;
        }
        if (bytes.Length > DataFile.MaxBytes)
        {
            // Written, it would be refused at the next start: the last file that can be read is worth more.
            IsDirty = false;
            if (!tooLargeWarned)
                DebugLog.Warning($"Preferences were not saved to {FilePath}: they would take {bytes.Length.ToString("N0", CultureInfo.InvariantCulture)} bytes, more than the {DataFile.Describe(DataFile.MaxBytes)} the game reads; the last saved file is kept.");
            tooLargeWarned = true;
            return;
        }
        string? tmp = null;
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = CreateTemporary(out tmp))
            {
                WriteHook?.Invoke(stream, bytes);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            if (!string.IsNullOrEmpty(folder)) DataFile.SyncFolder(folder);
            IsDirty = false;
            saveFailing = false;
            tooLargeWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing)
                DebugLog.Error($"Preferences could not be saved to {FilePath} ({e.Message}); the values are kept in memory.");
            saveFailing = true;
        }
        finally
        {
            if (tmp is not null) RemoveQuietly(tmp);
        }
    }

    /// <summary>Lets a test make the write of the temporary file fail part-way (it gets the stream and the bytes).</summary>
    internal Action<Stream, byte[]>? WriteHook { get; set; }

    /// <summary>
    /// A new temporary file beside the store's file. Creating it new (O_CREAT | O_EXCL) never opens what
    /// stands at the name and never follows a link: a named pipe there would block the open for ever, a
    /// link would send the write elsewhere. What stands there is removed (a link goes, not what it names);
    /// what cannot be removed (a folder) keeps its name and a fresh one is used.
    /// </summary>
    private FileStream CreateTemporary(out string path)
    {
        path = FilePath + ".tmp";
        if (TryCreateNew(path) is { } stream) return stream;
        RemoveQuietly(path);
        if (TryCreateNew(path) is { } again) return again;
        path = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private static FileStream? TryCreateNew(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException e) when (e is not (DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void RemoveQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Set(string key, Kind kind, int i, float f, string? s)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old))
        {
            if (old.Holds(kind, i, f, s)) return;
            old.Assign(kind, i, f, s);
        }
        else
        {
            entries[key] = new Entry(kind, i, f, s);
        }
        IsDirty = true;
    }

    // Characters are written as themselves: escaping every non-ASCII one as \uXXXX would make a file of
    // 800 KB that the reader accepts grow past what it accepts once saved. Only what JSON itself must
    // escape is escaped. A lone surrogate cannot be written as UTF-8: the strict encoder refuses it.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] Serialise()
    {
        var text = new StringBuilder(64 + entries.Count * 32);
        text.Append("{\"version\":").Append(FormatVersion).Append(",\"entries\":{");
        bool first = true;
        foreach (var (key, e) in entries)
        {
            if (!first) text.Append(',');
            first = false;
            JsonText.AppendString(text, key);
            text.Append(":{");
            switch (e.Kind)
            {
                case Kind.Int:
                    text.Append("\"int\":").Append(e.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    text.Append("\"float\":").Append(e.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case Kind.Float:
                    text.Append("\"float\":");
                    JsonText.AppendString(text, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append("\"string\":");
                    JsonText.AppendString(text, e.String!);
                    break;
            }
            text.Append('}');
        }
        text.Append("}}");
        return StrictUtf8.GetBytes(text.ToString());
    }

    private void Load()
    {
        string path = FilePath!;
        byte[]? bytes = DataFile.Read(path, DataFile.MaxBytes, out string? reason, out var failure);
        if (failure == ReadFailure.Refused)
        {
            // Permissions or the disk, not the content: the progress may well be there, so the file is left
            // as it is and nothing overwrites it this run.
            Unreadable = true;
            DebugLog.Warning($"The saved progress in {path} cannot be read ({reason}); the game plays from the start and nothing will be saved this run.");
            return;
        }
        if (bytes is not null)
            reason = Read(bytes);
        if (reason is null)
            return;
        entries.Clear();
        MoveAside(path, reason);
    }

    /// <summary>Fills the entries from the file's bytes; returns why they cannot be read, or null.</summary>
    private string? Read(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(DataFile.WithoutBom(bytes));
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        using (doc)
        {
            try
            {
                return ReadEntries(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                // The parser leaves the bytes inside keys and texts to be decoded when they are read.
                return "a key or a text is not valid UTF-8";
            }
        }
    }

    private string? ReadEntries(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "the top level is not an object";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int v) || v != FormatVersion)
            return $"no \"version\" {FormatVersion}";
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            return "no \"entries\" object";
        foreach (var item in list.EnumerateObject())
        {
            if (!TryReadEntry(item.Value, out var entry))
                return $"entry \"{Excerpt.Of(item.Name)}\" is not one int, float or string value";
            entries[item.Name] = entry;
        }
        return null;
    }

    private static bool TryReadEntry(JsonElement value, [NotNullWhen(true)] out Entry? entry)
    {
        entry = null;
        if (value.ValueKind != JsonValueKind.Object)
            return false;
        using var props = value.EnumerateObject();
        if (!props.MoveNext())
            return false;
        var p = props.Current;
        if (props.MoveNext())
            return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String && TryNonFinite(p.Value.GetString()!, out float nf):
                entry = new Entry(Kind.Float, 0, nf, null);
                return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, p.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryNonFinite(string text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0f; return false;
        }
    }

    private static void MoveAside(string path, string reason)
    {
        string stem = $"{path}.corrupt-{Now():yyyyMMddHHmmss}";
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{stem}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"Preferences file {path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts from defaults.");
            return;
        }
        DebugLog.Error($"Preferences file {path} could not be read ({reason}); it was moved to {target} and the game starts from defaults.");
    }
}

/// <summary>The kind of a stored entry: the type of its last write.</summary>
public enum PrefKind { Int, Float, String }

/// <summary>The current runtime's preference store, for code that has no store handed to it.</summary>
public static class Prefs
{
    public static PrefStore Store => Runtime.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool IsDirty => Store.IsDirty;
    public static void Save() => Store.Save();
}
