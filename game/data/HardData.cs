using System.Globalization;
using Engine;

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

    private const string Separator = "##";

    /// <summary>Every key given to a constructor of this closed type, in order, duplicates included.</summary>
    public static List<string> keyList = [];

    static HardData() => GameStatics.TrackKeyList(static () => keyList.Clear());

    private readonly string savedKey;
    private T localValue;
    private readonly SettingTypes type;

    public HardData(string Key, T initValue)
    {
        type = ChooseType();
        if (type == SettingTypes._UNDEFINEDTYPE) DebugLog.Error("Undefined setting type!!!");
        savedKey = Key;
        if (keyList.Contains(Key)) DebugLog.Warning($"Duplicate keys: {Key}!");
        keyList.Add(Key);
        localValue = initValue;
        loadFromPref();
    }

    private static SettingTypes ChooseType()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return SettingTypes._bool;
        if (t == typeof(int)) return SettingTypes._int;
        if (t == typeof(float)) return SettingTypes._float;
        if (t == typeof(string)) return SettingTypes._string;
        if (t == typeof(DateTime)) return SettingTypes._dateTime;
        return SettingTypes._UNDEFINEDTYPE;
    }

    public T value
    {
        get => localValue;
        set
        {
            localValue = value;
            saveToPref();
        }
    }

    public static implicit operator T(HardData<T> data) => data.value;

    public string GetKey() => savedKey;

    /// <summary>Deletes the store entries of every key registered with this closed type; live values keep their value in memory.</summary>
    public static void ResetAllHardData()
    {
        foreach (var key in keyList)
            if (Prefs.HasKey(key)) Prefs.DeleteKey(key);
    }

    private void loadFromPref()
    {
        if (type == SettingTypes._UNDEFINEDTYPE)
        {
            DebugLog.Error("Pref loading not defined for this type");
            return;
        }
        if (!Prefs.HasKey(savedKey)) return;
        if (StoredKindDiffers()) return;
        switch (type)
        {
            case SettingTypes._bool:
                localValue = (T)(object)(Prefs.GetInt(savedKey) != 0);
                break;
            case SettingTypes._int:
                localValue = (T)(object)Prefs.GetInt(savedKey);
                break;
            case SettingTypes._float:
                localValue = (T)(object)Prefs.GetFloat(savedKey);
                break;
            case SettingTypes._string:
                localValue = (T)(object)Prefs.GetString(savedKey);
                break;
            case SettingTypes._dateTime:
                loadDateTime();
                break;
        }
    }

    private bool StoredKindDiffers() => type != SettingTypes._UNDEFINEDTYPE && Prefs.Store.KindDiffers(savedKey, type switch
    {
        SettingTypes._bool or SettingTypes._int => PrefKind.Int,
        SettingTypes._float => PrefKind.Float,
        _ => PrefKind.String,
    });

    private void loadDateTime()
    {
        string text = Prefs.GetString(savedKey);
        string[] pieces = text.Split(Separator);
        if (pieces.Length < 6 || !TryMakeDate(GetValue(pieces[0]), GetValue(pieces[1]), GetValue(pieces[2]),
                GetValue(pieces[3]), GetValue(pieces[4]), GetValue(pieces[5]), out var date))
        {
            DebugLog.Error($"The date-time stored under \"{savedKey}\" cannot be read (\"{text}\"); the value keeps its initial value.");
            return;
        }
        DebugLog.Warning("the date data from player pref: " + date.ToString(CultureInfo.CurrentCulture));
        localValue = (T)(object)date;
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
    private int GetValue(string valueStr) =>
        int.TryParse(valueStr, NumberStyles.Integer, CultureInfo.CurrentCulture, out int n) ? n : 0;

    private void saveToPref()
    {
        switch (type)
        {
            case SettingTypes._bool:
                Prefs.SetInt(savedKey, (bool)(object)localValue! ? 1 : 0);
                break;
            case SettingTypes._int:
                Prefs.SetInt(savedKey, (int)(object)localValue!);
                break;
            case SettingTypes._float:
                Prefs.SetFloat(savedKey, (float)(object)localValue!);
                break;
            case SettingTypes._string:
                Prefs.SetString(savedKey, (string)(object)localValue!);
                break;
            case SettingTypes._dateTime:
                var d = (DateTime)(object)localValue!;
                Prefs.SetString(savedKey, string.Join(Separator,
                    Num(d.Year), Num(d.Month), Num(d.Day), Num(d.Hour), Num(d.Minute), Num(d.Second)));
                break;
            default:
                DebugLog.Error("Pref saving not defined for this type");
                break;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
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
