/*
 * Drives FaceBookMan against the fixture's recording social kit and checks when it activates the
 * app, reports to its callback and sends test events. The kit is either initialised before the
 * module starts or completed later by the test through CompleteInit. Game time moves only when a
 * test runs frames through the fixture, so event times can be checked to within a frame or two.
 * The last test starts FireBaseMan instead and checks that the social kit stays untouched.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

public sealed class SocialTests : IDisposable
{
    private readonly SdkFixture f = new();
    private readonly List<IMarrowInitiatable> reports = [];

    public void Dispose() => f.Dispose();

    private FaceBookMan Start(bool testEvents)
    {
        // The switch goes in through the template's fields, so it is set before the module starts.
        var fb = f.MakeModule<FaceBookMan>($$"""{ "enableTestAnalytics": {{(testEvents ? "true" : "false")}} }""");
        fb.InitializeSuperEarly(false, reports.Add);
        return fb;
    }

    [Fact]
    public void An_initialised_kit_activates_the_app_once_and_the_module_reports_within_its_start()
    {
        f.Kits.Social.IsInitialized = true;

        var fb = Start(testEvents: false);

        Assert.Equal(["activateApp"], f.Kits.Social.Calls);
        Assert.Same(fb, Assert.Single(reports));
        Assert.True(fb.IsReady);
        // Outlasts the ten-second wait for a kit, so a timeout still running would show as a
        // second report or a warning.
        f.Seconds(11);
        Assert.Single(reports);
        Assert.Empty(f.Lines(LogKind.Warning));
    }

    [Fact]
    public void A_kit_that_initialises_later_activates_the_app_before_the_module_reports()
    {
        var fb = f.AddModule<FaceBookMan>();
        List<string>? callsWhenReported = null;
        // Starts as true so that the False check below passes only if the callback really ran.
        bool readyWhenReported = true;

        // The spread copies the calls at the moment of the report; the live list would also show
        // later ones and prove nothing about order.
        fb.InitializeSuperEarly(false, m => { reports.Add(m); callsWhenReported = [.. f.Kits.Social.Calls]; readyWhenReported = m.IsReady; });
        f.Frames(5);

        Assert.Equal(["init"], f.Kits.Social.Calls);
        Assert.Empty(reports);
        Assert.False(fb.IsReady);

        f.Kits.Social.CompleteInit();

        Assert.Same(fb, Assert.Single(reports));
        Assert.Equal(["init", "activateApp"], callsWhenReported);
        // IsReady turns true only after the callback has returned.
        Assert.False(readyWhenReported);
        Assert.True(fb.IsReady);
    }

    [Fact]
    public void Test_events_count_up_by_two_from_the_first_frame_on_which_the_kit_is_initialised()
    {
        f.Kits.Social.IsInitialized = true;
        Start(testEvents: true);

        var times = f.TimesOfGrowth(() => f.Kits.Social.AppEvents.Count, 6.5f);

        Assert.Equal([0, 2, 4, 6], f.Kits.Social.AppEvents.Select(e => (int)e.Parameters["TP"]));
        Assert.All(f.Kits.Social.AppEvents, e => Assert.Equal(("time_passed", (float?)null, 1), (e.Name, e.ValueToSum, e.Parameters.Count)));
        Assert.Equal(SdkFixture.Step, times[0], 3);
        // A wait can end only on a frame, so a gap may run over two seconds by up to a frame and a
        // half but not fall short.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 2f, 2f + 1.5f * SdkFixture.Step));
        Assert.Equal(4, f.Lines(LogKind.Info).Count(l => l == "<color=#29487d>FB log sent</color>"));
    }

    [Fact]
    public void The_routine_looks_at_the_kit_every_two_seconds_and_starts_counting_at_zero_when_it_is_ready()
    {
        Start(testEvents: true);
        f.Seconds(3);
        Assert.Empty(f.Kits.Social.AppEvents);

        f.Kits.Social.CompleteInit();
        var times = f.TimesOfGrowth(() => f.Kits.Social.AppEvents.Count, 3.5f);

        Assert.Equal([0, 2], f.Kits.Social.AppEvents.Select(e => (int)e.Parameters["TP"]));
        // The routine looks at about 0, 2 and 4 s. The kit completes at 3 s, so the first event
        // goes at 4 s with TP 0, and the second at about 6 s, inside the window that ends at 6.5
        // s.
        Assert.InRange(times[0], 4f, 4f + 2 * SdkFixture.Step);
    }





    [Fact]
    public void The_app_platform_module_with_no_callback_does_nothing_and_with_one_reports_at_once()
    {
        var firebase = f.AddModule<FireBaseMan>();
        firebase.InitializeSuperEarly(true, null!);
        Assert.Empty(reports);

        // The start without a callback does not use the module up: the same instance still reports
        // on a second start.
        firebase.InitializeSuperEarly(true, reports.Add);

        Assert.Same(firebase, Assert.Single(reports));
        Assert.Empty(f.Kits.Social.Calls);
    }
}
