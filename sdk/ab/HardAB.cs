using System.Globalization;
using Engine;

namespace MarrowSDK;

/// <summary>
/// One A/B setting: a text assigned from outside and kept in the preference store under
/// "AB_KEY_{key}". The empty text means unassigned. A volatile setting takes every assignment, any
/// other only the first. Reads as integer, float or boolean fall back to zero values.
/// </summary>
public sealed class HardAB
{
    public const string DefaultLogColorCode = "3a1b13";
    public const LogLevel DefaultLogLevel = LogLevel.Critical;

    public static string logColorCode { get => SdkState.Current.abLogColorCode; set => SdkState.Current.abLogColorCode = value; }
    public static LogLevel ActiveLogLevel { get => SdkState.Current.abLogLevel; set => SdkState.Current.abLogLevel = value; }

    public readonly ABtype type;
    public readonly string key;
    public readonly string data_key;
    private readonly HardData<string> data;
    public readonly bool isVolatile;

    /// <param name="editorDefaultValue">Not used: a new setting holds the stored text or "".</param>
    public HardAB(ABtype type, string key, string editorDefaultValue = "", bool isVolatile = false)
    {
        this.type = type;
        this.isVolatile = isVolatile;
        this.key = key;
        data_key = string.Format("AB_KEY_{0}", key);
        data = new HardData<string>(data_key, "");
    }

    public string GetKey() => key;

    private string Current => data.value ?? "";

    /// <summary>The longest text an assignment may carry; a longer one would be stored, and written with every save.</summary>
    public const int MaxAssignedLength = 4096;

    /// <summary>
    /// Offers a value from outside: taken when unassigned or volatile, otherwise ignored. A value longer
    /// than <see cref="MaxAssignedLength"/> is refused with a warning and changes nothing.
    /// </summary>
    public void Assign_IfUnassigned(string abStringValue)
    {
        if (abStringValue is { Length: > MaxAssignedLength })
        {
            DebugLog.Warning($"[AB test] {key}: an assigned value of {abStringValue.Length} characters is refused (at most {MaxAssignedLength}).");
            return;
        }
        string current = Current;
        if (current.Length == 0 || isVolatile)
        {
            Log(LogLevel.Important, string.Format("[AB test] {0} key value set: {1} from {2}", key, abStringValue, current));
            data.value = abStringValue ?? "";
        }
        else
        {
            Log(LogLevel.All, string.Format("[AB test] {0} id has retrieved value: {1}", key, abStringValue));
        }
    }

    public void ForceSetValue(string newValue) => data.value = newValue ?? "";

    public void GetValue(out int numberValue)
    {
        string text = Current;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out numberValue)) return;
        numberValue = 0;
        if (!Defaulted(text, "0")) DebugLog.Error(string.Format("{0} key was miscast as integer! using {1} as result value...", key, "0"));
    }

    public void GetValue_float(out float floatValue)
    {
        string text = Current;
        if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out floatValue)) return;
        floatValue = 0;
        if (!Defaulted(text, "0")) DebugLog.Error(string.Format("{0} key was miscast as float! using {1} as result value...", key, "0"));
    }

    public void GetValue(out bool boolValue)
    {
        string text = Current;
        if (bool.TryParse(text, out boolValue)) return;
        boolValue = false;
        if (!Defaulted(text, "False")) DebugLog.Error(string.Format("{0} key was miscast as boolean! using {1} as result value...", key, "False"));
    }

    public void GetValue(out string stringValue)
    {
        stringValue = Current;
        if (stringValue.Length == 0 && !Application.isEditor)
            Log(LogLevel.Important, string.Format("[AB test] {0} key's value has returned empty string", key));
    }

    /// <summary>An unassigned setting takes the zero value's text and counts as assigned from then on.</summary>
    private bool Defaulted(string text, string zeroText)
    {
        if (text.Length != 0) return false;
        data.value = zeroText;
        Log(LogLevel.Critical, string.Format("[AB test] {0} key value was defaulted to {1}", key, zeroText));
        return true;
    }

    private static void Log(LogLevel requiredLogLevel, string str)
    {
        if (ActiveLogLevel >= requiredLogLevel) StringDebug.Log(str, logColorCode);
    }
}
