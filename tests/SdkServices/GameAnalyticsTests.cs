using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

public sealed class GameAnalyticsTests : IDisposable
{
    private readonly SdkFixture f = new();
    private readonly List<IMarrowInitiatable> reports = [];

    public void Dispose() => f.Dispose();

    private GameAnalyticsMan Start(bool testEvents)
    {
        var ga = f.MakeModule<GameAnalyticsMan>($$"""{ "templateReference": "GameAnalytics", "enableTestAnalytics": {{(testEvents ? "true" : "false")}} }""");
        ga.InitializeSuperEarly(true, reports.Add);
        return ga;
    }

    private static string Coloured(string text) => $"<color=#8CD14F>{text}</color>";

#if GAME_IOS
    private void AnswerTracking() => f.Kits.GameAnalytics.Listener!.OnTrackingAuthorized();
#else
    private static void AnswerTracking() { }
#endif

    [Fact]
    public void The_start_copies_the_kit_object_on_its_own_and_reports_only_after_the_kit_has_started()
    {
        var ga = Start(testEvents: false);

        var kitObject = f.Find("GameAnalytics");
        Assert.Null(kitObject.Parent);
        Assert.True(kitObject.KeptAcrossLoads);
        Assert.Empty(reports);
        f.Seconds(0.08f);
        Assert.Empty(f.Kits.GameAnalytics.Calls);

        f.Seconds(0.05f);
        AnswerTracking();

        Assert.Same(ga, Assert.Single(reports));
        Assert.True(ga.IsReady);
        Assert.Equal("start", f.Kits.GameAnalytics.Calls.Last());
        Assert.Single(f.Kits.GameAnalytics.Calls, "start");
        f.Seconds(12);
        Assert.Single(reports);
        Assert.Empty(f.Lines(LogKind.Warning));
    }

#if !GAME_IOS
    [Fact]
    public void Test_events_leave_right_after_the_module_is_ready_and_then_every_two_seconds()
    {
        Start(testEvents: true);

        var times = f.TimesOfGrowth(() => f.Kits.GameAnalytics.DesignEvents.Count, 4.5f);

        Assert.Equal(["testevent:timepassed:0", "testevent:timepassed:2", "testevent:timepassed:4"], f.Kits.GameAnalytics.DesignEvents);
        Assert.InRange(times[0], 0.1f, 0.1f + 2 * SdkFixture.Step);
        Assert.InRange(times[1] - times[0], 2f, 2f + 1.5f * SdkFixture.Step);
        Assert.InRange(times[2] - times[1], 2f, 2f + 1.5f * SdkFixture.Step);
        Assert.Equal(3, f.Lines(LogKind.Info).Count(l => l == Coloured("GA log sent")));
    }

    [Fact]
    public void The_core_runs_a_callback_at_once_once_the_kit_has_started_and_an_empty_call_only_makes_the_instance()
    {
        var calls = new List<string>();

        GACore.Init(null);
        Assert.NotNull(GACore.CurrentForTests);
        Assert.Equal(["start"], f.Kits.GameAnalytics.Calls);

        GACore.Init(() => calls.Add("first"));
        GACore.Init(() => calls.Add("second"));

        Assert.Equal(["first", "second"], calls);
        Assert.Equal(["start"], f.Kits.GameAnalytics.Calls);
        Assert.Empty(GACore.CurrentForTests!.onInit);
    }
#else
    [Fact]
    public void Test_events_wait_for_the_tracking_answer_and_then_leave_every_two_seconds()
    {
        Start(testEvents: true);
        f.Seconds(1);
        Assert.Empty(f.Kits.GameAnalytics.DesignEvents);

        AnswerTracking();
        var times = f.TimesOfGrowth(() => f.Kits.GameAnalytics.DesignEvents.Count, 4.5f);

        Assert.Equal(["testevent:timepassed:0", "testevent:timepassed:2", "testevent:timepassed:4"], f.Kits.GameAnalytics.DesignEvents);
        Assert.InRange(times[1] - times[0], 2f, 2f + 1.5f * SdkFixture.Step);
    }

    [Fact]
    public void Callbacks_wait_for_the_first_tracking_answer_and_every_answer_starts_the_kit_again()
    {
        var calls = new List<string>();
        GACore.Init(() => calls.Add("first"));
        GACore.Init(() => calls.Add("second"));
        Assert.Equal(["requestTrackingAuthorization"], f.Kits.GameAnalytics.Calls);
        Assert.Empty(calls);

        f.Kits.GameAnalytics.Listener!.OnTrackingDenied();
        Assert.Equal(["first", "second"], calls);
        GACore.Init(() => calls.Add("third"));
        Assert.Equal(["first", "second", "third"], calls);

        f.Kits.GameAnalytics.Listener.OnTrackingRestricted();

        Assert.Equal(["first", "second", "third", "first", "second"], calls);
        Assert.Equal(["requestTrackingAuthorization", "start", "start"], f.Kits.GameAnalytics.Calls);
    }

    [Theory]
    [InlineData("authorized", null, null, true)]
    [InlineData("denied", LogKind.Error, "GA : ATTListenerDenied", false)]
    [InlineData("notDetermined", LogKind.Error, "GA : ATTListenerNotDetermined", false)]
    [InlineData("restricted", LogKind.Warning, "GA : ATTListenerRestricted", false)]
    public void Each_tracking_answer_starts_the_kit_and_writes_its_line(string answer, LogKind? kind, string? line, bool sentLine)
    {
        var ga = Start(testEvents: false);
        f.Seconds(0.2f);
        var listener = f.Kits.GameAnalytics.Listener!;
        f.Log.Clear();

        switch (answer)
        {
            case "authorized": listener.OnTrackingAuthorized(); break;
            case "denied": listener.OnTrackingDenied(); break;
            case "notDetermined": listener.OnTrackingNotDetermined(); break;
            default: listener.OnTrackingRestricted(); break;
        }

        Assert.True(ga.IsReady);
        Assert.Single(reports);
        Assert.Equal(sentLine ? [Coloured("GA log sent")] : [], f.Lines(LogKind.Info));
        if (kind is LogKind k) Assert.Equal([line!], f.Lines(k));
    }
#endif

    [Fact]
    public void The_kit_starts_a_tenth_of_a_second_of_game_time_later_and_the_module_reports_before_it_is_ready()
    {
        Clock.TimeScale = 0.5f;
        var ga = f.MakeModule<GameAnalyticsMan>("""{ "templateReference": "GameAnalytics" }""");
        bool readyWhenReported = true;
        ga.InitializeSuperEarly(true, m => { reports.Add(m); readyWhenReported = m.IsReady; });
#if GAME_IOS
        const string first = "requestTrackingAuthorization";
#else
        const string first = "start";
#endif

        while (!f.Kits.GameAnalytics.Calls.Contains(first) && Clock.RealTimeSinceStartup < 1) f.Frames(1);
        AnswerTracking();

        Assert.InRange(Clock.Time, 0.1f, 0.1f + 0.5f * SdkFixture.Step + 1e-5f);
        Assert.InRange(Clock.RealTimeSinceStartup, 0.2f, 0.2f + SdkFixture.Step + 1e-5f);
        Assert.Same(ga, Assert.Single(reports));
        Assert.False(readyWhenReported);
        Assert.True(ga.IsReady);
    }




}
