using System.Text.Json;

namespace Kits;

public enum AttributionEnvironment { Production, Sandbox }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>What the attribution kit is started with. Unset options keep the kit's own defaults.</summary>
public sealed record AttributionConfig(string? AppToken, AttributionEnvironment Environment)
{
    /// <summary>Whether <see cref="AttributionLogLevel.Suppress"/> may silence all of the kit's output.</summary>
    public bool AllowSuppressLogLevel { get; init; }

    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;

    public bool SendInBackground { get; init; }

    public bool EventBufferingEnabled { get; init; }

    public bool LaunchDeferredDeeplink { get; init; } = true;

    /// <summary>Seconds the kit waits before its first report; null when never set.</summary>
    public double? DelayStartSeconds { get; init; }
}

/// <summary>An in-app event, identified by its token. Revenue and ids are optional and usually absent.</summary>
public sealed record AttributionEvent(string? Token)
{
    public double? Revenue { get; init; }

    public string? Currency { get; init; }

    public string? TransactionId { get; init; }

    public IReadOnlyDictionary<string, string>? CallbackParameters { get; init; }

    public IReadOnlyDictionary<string, string>? PartnerParameters { get; init; }
}

/// <summary>The attribution service's client kit.</summary>
public interface IAttributionKit
{
    void Start(AttributionConfig config);

    void TrackEvent(AttributionEvent e);

    void OnPause();

    void OnResume();

    /// <summary>Asks the service to forget this device (the user refused analytics).</summary>
    void ForgetDevice();
}

/// <summary>Records every call in the journal; sends nothing anywhere.</summary>
public sealed class LocalAttributionKit(KitJournal journal) : IAttributionKit
{
    private const string Kit = "attribution";

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The config travels as the journal's state argument because a static lambda cannot
        // capture it. The journal runs the callback before Record returns, inside an object it has
        // already opened, so the callback only adds properties and must not close that object.
        journal.Record(Kit, "start", config, static (w, c) =>
        {
            // A null token still produces the property, with a JSON null, unlike the optional
            // delay below, which is left out.
            w.WriteString("appToken", c.AppToken);
            w.WriteString("environment", Name(c.Environment));
            w.WriteBoolean("allowSuppressLogLevel", c.AllowSuppressLogLevel);
            w.WriteString("logLevel", Name(c.LogLevel));
            w.WriteBoolean("sendInBackground", c.SendInBackground);
            w.WriteBoolean("eventBuffering", c.EventBufferingEnabled);
            w.WriteBoolean("launchDeferredDeeplink", c.LaunchDeferredDeeplink);
            // The pattern fails only on null, so a delay of 0 is written as 0 and stays distinct
            // from one never set. WriteNumber also copes with NaN and infinities by writing them
            // as text.
            if (c.DelayStartSeconds is double delay) KitJournal.WriteNumber(w, "delayStart", delay);
        });
    }

    public void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        journal.Record(Kit, "trackEvent", e, static (w, e) =>
        {
            // Written even when null, so each event line has a token property; the optional fields
            // below appear only when they were set.
            w.WriteString("token", e.Token);
            if (e.Revenue is double revenue) KitJournal.WriteNumber(w, "revenue", revenue);
            if (e.Currency is not null) w.WriteString("currency", e.Currency);
            if (e.TransactionId is not null) w.WriteString("transactionId", e.TransactionId);
            if (e.CallbackParameters is not null) WriteStrings(w, "callbackParameters", e.CallbackParameters);
            if (e.PartnerParameters is not null) WriteStrings(w, "partnerParameters", e.PartnerParameters);
        });
    }

    public void OnPause() => journal.Record(Kit, "pause");

    public void OnResume() => journal.Record(Kit, "resume");

    public void ForgetDevice() => journal.Record(Kit, "forgetDevice");

    /// <summary>
    /// The names are spelled out so that renaming an enum member leaves the journal text unchanged.
    /// An undefined value falls back to its number: (AttributionEnvironment)7 gives "7".
    /// </summary>
    private static string Name(AttributionEnvironment environment) => environment switch
    {
        AttributionEnvironment.Production => "production",
        AttributionEnvironment.Sandbox => "sandbox",
        _ => ((int)environment).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static string Name(AttributionLogLevel level) => level switch
    {
        AttributionLogLevel.Verbose => "verbose",
        AttributionLogLevel.Debug => "debug",
        AttributionLogLevel.Info => "info",
        AttributionLogLevel.Warn => "warn",
        AttributionLogLevel.Error => "error",
        AttributionLogLevel.Assert => "assert",
        AttributionLogLevel.Suppress => "suppress",
        _ => ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Writes the table as a nested object in its enumeration order. An empty table gives {},
    /// whereas callers skip a null one entirely.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, string> table)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in table) w.WriteString(key, value);
        w.WriteEndObject();
    }
}
