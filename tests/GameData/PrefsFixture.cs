using System.Globalization;
using Engine;

namespace Tests.GameData;

/// <summary>
/// A fresh runtime with its in-memory preference store (<see cref="Store"/>), in the invariant culture.
/// <see cref="RuntimeFixture.Restart"/> starts a new run (the typed values' key lists empty again) on the same
/// store, like a restart of the game.
/// </summary>
public sealed class PrefsFixture : RuntimeFixture
{
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    public PrefsFixture() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public PrefStore Store => Prefs;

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

    public override void Dispose()
    {
        base.Dispose();
        CultureInfo.CurrentCulture = previousCulture;
    }
}
