namespace Kits;

/// <summary>
/// Told the user's answer to the tracking-authorisation request (iOS). The kit calls one of the
/// four; the order here is the kit's own.
/// </summary>
public interface ITrackingAuthorizationListener
{
    void OnTrackingNotDetermined();

    void OnTrackingRestricted();

    void OnTrackingDenied();

    void OnTrackingAuthorized();
}

public enum TrackingAuthorization { NotDetermined, Restricted, Denied, Authorized }

/// <summary>The game-analytics client kit. It takes its keys and settings from its own configuration.</summary>
public interface IGameAnalyticsKit
{
    void Initialize();

    void NewDesignEvent(string eventName);

    /// <summary>iOS: asks the user for tracking authorisation and tells <paramref name="listener"/> the answer later.</summary>
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);
}

/// <summary>
/// Records every call in the journal. A tracking-authorisation request is answered on the next
/// <see cref="Tick"/> with <see cref="Answer"/> (authorised unless a test says otherwise).
/// </summary>
public sealed class LocalGameAnalyticsKit(KitJournal journal) : IGameAnalyticsKit, IFrameKit
{
    private const string Kit = "gameAnalytics";
    private readonly Deferred deferred = new();

    public TrackingAuthorization Answer { get; set; } = TrackingAuthorization.Authorized;

    public void Initialize() => journal.Record(Kit, "start");

    public void NewDesignEvent(string eventName) =>
        journal.Record(Kit, "designEvent", eventName, static (w, name) => w.WriteString("name", name));

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        deferred.Add(() => Respond(listener, Answer));
    }

    public void Tick() => deferred.Run();

    private void Respond(ITrackingAuthorizationListener listener, TrackingAuthorization answer)
    {
        journal.Record(Kit, "trackingAuthorization", answer, static (w, a) => w.WriteString("answer", Name(a)));
        switch (answer)
        {
            case TrackingAuthorization.NotDetermined: listener.OnTrackingNotDetermined(); break;
            case TrackingAuthorization.Restricted: listener.OnTrackingRestricted(); break;
            case TrackingAuthorization.Denied: listener.OnTrackingDenied(); break;
            default: listener.OnTrackingAuthorized(); break;
        }
    }

    private static string Name(TrackingAuthorization answer) => answer switch
    {
        TrackingAuthorization.NotDetermined => "notDetermined",
        TrackingAuthorization.Restricted => "restricted",
        TrackingAuthorization.Denied => "denied",
        _ => "authorized",
    };
}
