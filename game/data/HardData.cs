using System.Globalization;
using Engine;
using MarrowSDK;

namespace Quillon;

/// <summary>
/// One typed game value kept in the preference store under <c>Key</c>: read from the store when made,
/// read from memory, stored on every write (nothing is written before the first write). T is bool, int,
/// float, string or DateTime; a date-time is stored as year##month##day##hour##minute##second.
/// Each closed type has its own key registry, separate from the SDK's <c>MarrowSDK.HardData&lt;T&gt;</c>.
/// </summary>
public sealed class HardData<T>
{
    public enum SettingTypes
    {
        _bool = 0,
        _int = 1,
        _float = 2,
        _string = 3,
        _dateTime = 4,
        _UNDEFINEDTYPE = 5,
    }

    /// <summary>Every key given to a constructor of this closed type in this run, in order, duplicates included.</summary>
    public static List<string> keyList => TypedValueKeys<HardData<T>>.OfCurrentRun;

    private readonly TypedValue<T> core;

    public HardData(string Key, T initValue) => core = new TypedValue<T>(Key, initValue, DatePiecesForm.Instance, keyList);

    /// <summary>The storage kind T selects.</summary>
    internal SettingTypes type => (SettingTypes)TypedValue<T>.TypeKind;

    public T value
    {
        get => core.Value;
        set => core.Value = value;
    }

    public static implicit operator T(HardData<T> data) => data.value;

    public string GetKey() => core.Key;

    /// <summary>Deletes the store entries of every key registered with this closed type; live values keep their value in memory.</summary>
    public static void ResetAllHardData() => TypedValue<T>.DeleteAll(keyList);
}

/// <summary>Deletes the stored entries of every registered game value of the int, float, string and bool types (date-times stay).</summary>
public static class HardDataCleaner
{
    public static void Clean()
    {
        HardData<int>.ResetAllHardData();
        HardData<float>.ResetAllHardData();
        HardData<string>.ResetAllHardData();
        HardData<bool>.ResetAllHardData();
    }
}

/// <summary>
/// The game's form: a date-time is its six numbers joined by "##" (no fractions, no kind), read back with a
/// warning that shows it; nothing is written before the first write.
/// </summary>
internal sealed class DatePiecesForm : TypedValueForm
{
    private const string Separator = "##";

    public static readonly DatePiecesForm Instance = new();

    public override bool WritesWhenMade => false;

    public override bool RefusesLoadWithoutEntry => true;

    public override string WriteDate(DateTime d) =>
        string.Join(Separator, Num(d.Year), Num(d.Month), Num(d.Day), Num(d.Hour), Num(d.Minute), Num(d.Second));

    public override bool TryReadDate(string key, string text, out DateTime date)
    {
        string[] pieces = text.Split(Separator);
        if (pieces.Length < 6 || !TryMakeDate(GetValue(pieces[0]), GetValue(pieces[1]), GetValue(pieces[2]),
                GetValue(pieces[3]), GetValue(pieces[4]), GetValue(pieces[5]), out date))
        {
            DebugLog.Error($"The date-time stored under \"{key}\" cannot be read (\"{text}\"); the value keeps its initial value.");
            date = default;
            return false;
        }
        DebugLog.Warning("the date data from player pref: " + date.ToString(CultureInfo.CurrentCulture));
        return true;
    }

    private static bool TryMakeDate(int year, int month, int day, int hour, int minute, int second, out DateTime date)
    {
        date = default;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour < 0 || hour > 23 || minute < 0 || minute > 59 || second < 0 || second > 59)
            return false;
        date = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>One number of the stored date-time text; 0 when the piece is not an integer.</summary>
    private static int GetValue(string valueStr) =>
        int.TryParse(valueStr, NumberStyles.Integer, CultureInfo.CurrentCulture, out int n) ? n : 0;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
