using System.Globalization;
using Engine;

namespace MarrowSDK;

/// <summary>
/// One typed SDK value kept in the preference store under <c>Key</c>: read from the store when made and
/// written back at once (so every value has an entry after construction), read from memory, stored on
/// every write. T is bool, int, float, string or DateTime; a date-time is stored as its tick count.
/// Each closed type has its own key registry, separate from the game's <c>Quillon.HardData&lt;T&gt;</c>.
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

    /// <summary>Every key given to a constructor of this closed type, in order, duplicates included.</summary>
    public static List<string> keyList = [];

    static HardData() => SdkStatics.TrackKeyList(static () => keyList.Clear());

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
        saveToPref();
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

    private bool StoredKindDiffers() => type != SettingTypes._UNDEFINEDTYPE && Prefs.Store.KindDiffers(savedKey, type switch
    {
        SettingTypes._bool or SettingTypes._int => PrefKind.Int,
        SettingTypes._float => PrefKind.Float,
        _ => PrefKind.String,
    });

    private void loadFromPref()
    {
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
                string text = Prefs.GetString(savedKey);
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out long ticks)
                    && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                    localValue = (T)(object)new DateTime(ticks, DateTimeKind.Unspecified);
                else
                    DebugLog.Error($"The date-time stored under \"{savedKey}\" is not a tick count (\"{text}\"); the value keeps its initial value.");
                break;
            default:
                DebugLog.Error("Pref loading not defined for this type");
                break;
        }
    }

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
                Prefs.SetString(savedKey, ((DateTime)(object)localValue!).Ticks.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                DebugLog.Error("Pref saving not defined for this type");
                break;
        }
    }
}

/// <summary>Deletes the stored entries of every registered SDK value of the int, float, string and bool types (date-times stay).</summary>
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
