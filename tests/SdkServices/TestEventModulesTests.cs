using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

/// <summary>
/// What the game-analytics module and the social module share: test events every two seconds once the kit is
/// there, switched by <c>enableTestAnalytics</c> and counted in seconds since the first one, and a kit that does not come within
/// ten seconds of real time. Each row says how its module's kit answers and what its events look like.
/// </summary>
public sealed class TestEventModulesTests : IDisposable
{
    private readonly SdkFixture f = new();
    private readonly List<IMarrowInitiatable> reports = [];

    public void Dispose() => f.Dispose();

    /// <summary>One of the two modules, made on the fixture, with its kit.</summary>
    private abstract class Module(SdkFixture f)
    {
        protected readonly SdkFixture F = f;

        public abstract IMarrowInitiatable Make(bool testEvents);

        /// <summary>The consent the bootstrap hands the module at its start.</summary>
        public abstract bool HasConsent { get; }

        /// <summary>Before the module starts: a kit that answers at once is made so.</summary>
        public virtual void KitAnswersAtOnce() { }

        /// <summary>After the start: the kit answers (a tracking answer where the kit waits for one) and the module has seen it.</summary>
        public abstract void KitAnswers();

        /// <summary>After the start ran out of time: the kit answers late, and the module has seen it.</summary>
        public abstract void KitAnswersLate();

        /// <summary>The test events sent, as the seconds they count.</summary>
        public abstract IEnumerable<int> Events { get; }

        /// <summary>What the kit was asked, where that is part of the answer.</summary>
        public abstract IEnumerable<string> KitCalls { get; }

        public abstract void SwitchTestEvents(IMarrowInitiatable module, bool on);
    }

    private sealed class GameAnalytics(SdkFixture f) : Module(f)
    {
        public override IMarrowInitiatable Make(bool testEvents) =>
            F.MakeModule<GameAnalyticsMan>($$"""{ "templateReference": "GameAnalytics", "enableTestAnalytics": {{(testEvents ? "true" : "false")}} }""");

        public override bool HasConsent => true;

        public override void KitAnswers()
        {
            F.Seconds(0.2f);
#if GAME_IOS
            F.Kits.GameAnalytics.Listener!.OnTrackingAuthorized();
#else
            // The answer that on iOS writes its own "GA log sent" line: it takes the module's log switch too.
            GACore.CurrentForTests!.OnTrackingAuthorized();
#endif
            F.Seconds(0.1f);
        }

        public override void KitAnswersLate()
        {
            Clock.TimeScale = 1;
            KitAnswers();
        }

        public override IEnumerable<int> Events => F.Kits.GameAnalytics.DesignEvents.Select(e => int.Parse(e["testevent:timepassed:".Length..], System.Globalization.CultureInfo.InvariantCulture));

        public override IEnumerable<string> KitCalls => [];

        public override void SwitchTestEvents(IMarrowInitiatable module, bool on) => ((GameAnalyticsMan)module).enableTestAnalytics = on;
    }

    private sealed class Social(SdkFixture f) : Module(f)
    {
        public override IMarrowInitiatable Make(bool testEvents) =>
            F.MakeModule<FaceBookMan>($$"""{ "enableTestAnalytics": {{(testEvents ? "true" : "false")}} }""");

        public override bool HasConsent => false;

        public override void KitAnswersAtOnce() => F.Kits.Social.IsInitialized = true;

        public override void KitAnswers() => F.Frames(1);

        public override void KitAnswersLate()
        {
            F.Kits.Social.CompleteInit();
            F.RealSeconds(11);
        }

        public override IEnumerable<int> Events => F.Kits.Social.AppEvents.Select(e => (int)e.Parameters["TP"]);

        public override IEnumerable<string> KitCalls => F.Kits.Social.Calls;

        public override void SwitchTestEvents(IMarrowInitiatable module, bool on) => ((FaceBookMan)module).enableTestAnalytics = on;
    }

    private Module Of(string module) => module == "game analytics" ? new GameAnalytics(f) : new Social(f);

    private IMarrowInitiatable Start(Module m, bool testEvents)
    {
        m.KitAnswersAtOnce();
        var module = m.Make(testEvents);
        module.InitializeSuperEarly(m.HasConsent, reports.Add);
        return module;
    }

    public static TheoryData<string> Modules => ["game analytics", "social"];

    [Theory]
    [MemberData(nameof(Modules))]
    public void With_logs_disabled_the_test_events_still_go_but_no_line_is_written(string name)
    {
        var m = Of(name);
        m.KitAnswersAtOnce();
        var module = m.Make(testEvents: true);
        module.ForceDisableLogs();
        module.InitializeSuperEarly(m.HasConsent, reports.Add);
        m.KitAnswers();

        f.Seconds(2.5f);

        Assert.Equal([0, 2], m.Events);
        Assert.Empty(f.Lines(LogKind.Info));
        if (name == "game analytics") Assert.False(GACore.enableModuleLogs);
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void Clearing_the_test_switch_stops_the_events_at_the_routine_s_next_step(string name)
    {
        var m = Of(name);
        var module = Start(m, testEvents: true);
        m.KitAnswers();
        Assert.Equal([0], m.Events);

        m.SwitchTestEvents(module, false);
        f.Seconds(3);
        m.SwitchTestEvents(module, true);
        f.Seconds(5);

        Assert.Equal([0], m.Events);
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void No_test_event_goes_while_test_events_are_off(string name)
    {
        var m = Of(name);
        Start(m, testEvents: false);
        m.KitAnswers();

        f.Seconds(10);

        Assert.Empty(m.Events);
    }

    [Theory]
    [InlineData("game analytics", true, new[] { 0 }, new string[0])]
    [InlineData("social", false, new int[0], new[] { "init", "activateApp" })]
    public void A_kit_that_does_not_come_within_ten_seconds_of_real_time_is_one_warning_and_one_report(
        string name, bool testEvents, int[] eventsOnceThere, string[] kitCalls)
    {
        var m = Of(name);
        var module = m.Make(testEvents);
        module.InitializeSuperEarly(m.HasConsent, reports.Add);
        Clock.TimeScale = 0;

        f.RealSeconds(9.9f);
        Assert.Empty(reports);
        f.RealSeconds(0.2f);
        Assert.Same(module, Assert.Single(reports));
        Assert.Single(f.Lines(LogKind.Warning));
        Assert.False(module.IsReady);
        Assert.Empty(m.Events);

        m.KitAnswersLate();

        Assert.True(module.IsReady);
        Assert.Single(reports);
        Assert.Single(f.Lines(LogKind.Warning));
        Assert.Equal(eventsOnceThere, m.Events);
        Assert.Equal(kitCalls, m.KitCalls);
    }
}
