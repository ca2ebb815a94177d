using System.Globalization;
using Engine;

namespace Tests.GameData;

/// <summary>
/// A fresh in-memory preference store, the log captured, the invariant culture, and the key registries of
/// both typed-value classes emptied before and after (as in a new process). <see cref="NewRun"/> empties
/// the registries again but keeps the store, like a restart of the game.
/// </summary>
public sealed class PrefsFixture : IDisposable
{
    private readonly PrefStore previousStore = Prefs.Store;
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    public readonly PrefStore Store = PrefStore.InMemory();
    public readonly MemoryLogSink Log = new();

    public PrefsFixture()
    {
        Prefs.Store = Store;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        DebugLog.ClearSinks();
        DebugLog.AddSink(Log);
        NewRun();
    }

    public static void NewRun()
    {
        MarrowSDK.HardData<bool>.ResetForTests();
        MarrowSDK.HardData<int>.ResetForTests();
        MarrowSDK.HardData<float>.ResetForTests();
        MarrowSDK.HardData<string>.ResetForTests();
        MarrowSDK.HardData<DateTime>.ResetForTests();
        MarrowSDK.HardData<long>.ResetForTests();
        Quillon.HardData<bool>.ResetForTests();
        Quillon.HardData<int>.ResetForTests();
        Quillon.HardData<float>.ResetForTests();
        Quillon.HardData<string>.ResetForTests();
        Quillon.HardData<DateTime>.ResetForTests();
        Quillon.HardData<long>.ResetForTests();
    }

    /// <summary>The entry under <paramref name="key"/> as "int 3", "float 1.5", "string x" or "none".</summary>
    public string Entry(string key)
    {
        if (!Store.HasKey(key)) return "none";
        if (Store.GetInt(key, int.MinValue) is var i && i != int.MinValue) return $"int {i}";
        if (Store.GetFloat(key, float.NaN) is var x && !float.IsNaN(x)) return $"float {x.ToString(CultureInfo.InvariantCulture)}";
        return $"string {Store.GetString(key, "?")}";
    }

    /// <summary>
    /// A culture whose signs are words and whose general date-time form is "dd.MM.yyyy HH-mm-ss": text read
    /// in it differs from text read in the invariant culture.
    /// </summary>
    public static CultureInfo WordySigns()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.PositiveSign = "plus";
        culture.NumberFormat.NegativeSign = "minus";
        culture.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        culture.DateTimeFormat.LongTimePattern = "HH-mm-ss";
        return culture;
    }

    public List<string> Errors => Log.Messages(LogKind.Error).ToList();
    public List<string> Warnings => Log.Messages(LogKind.Warning).ToList();

    public void Dispose()
    {
        NewRun();
        DebugLog.ClearSinks();
        CultureInfo.CurrentCulture = previousCulture;
        Prefs.Store = previousStore;
    }
}
