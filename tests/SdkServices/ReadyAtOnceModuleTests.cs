/*
 * Checks SDK modules that call their ready callback synchronously, before InitializeSuperEarly
 * returns. Make turns a theory's type name into a live component on the fixture, so one test body
 * runs against several modules. xUnit builds a new instance of the class for each case, so no case
 * sees the log, kits or singletons of another.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

/// <summary>The modules that report ready inside their start.</summary>
public sealed class ReadyAtOnceModuleTests : IDisposable
{
    private readonly SdkFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// AdjustMan comes from a template because its appToken is set through JSON fields; the others
    /// start with the defaults of a bare component. A name without an arm throws, so a new
    /// InlineData row needs one here.
    /// </summary>
    private IMarrowInitiatable Make(string module) => module switch
    {
        nameof(FireBaseMan) => f.AddModule<FireBaseMan>(),
        nameof(MAXMan) => f.AddModule<MAXMan>(),
        nameof(ABMan) => f.AddModule<ABMan>(),
        nameof(GDPRMan) => f.AddModule<GDPRMan>(),
        nameof(AdjustMan) => f.MakeModule<AdjustMan>("""{ "appToken": { "androidID": "prodandroid1", "iosID": "prodios00001" } }"""),
        _ => throw new ArgumentException(module),
    };

    [Theory]
    [InlineData(nameof(FireBaseMan))]
    [InlineData(nameof(MAXMan))]
    [InlineData(nameof(ABMan))]
    [InlineData(nameof(GDPRMan))]
    [InlineData(nameof(AdjustMan))]
    public void Reports_itself_exactly_once_before_its_start_returns(string module)
    {
        var m = Make(module);
        var reports = new List<IMarrowInitiatable>();

        m.InitializeSuperEarly(true, reports.Add);

        Assert.Same(m, Assert.Single(reports));
        // About 720 further frames give a delayed second report the chance to show up.
        f.Seconds(12);
        Assert.Single(reports);
    }

    [Theory]
    [InlineData(nameof(FireBaseMan))]
    [InlineData(nameof(MAXMan))]
    public void A_slot_module_started_without_a_callback_does_nothing_at_all(string module)
    {
        var m = Make(module);
        // Emptied after the module is made, so that a line found below can only come from the
        // start.
        f.Log.Clear();

        m.InitializeSuperEarly(false, null!);

        Assert.False(m.IsReady);
        Assert.Empty(f.Log.Entries);
        Assert.Empty(f.Kits.Attribution.Calls);
        Assert.Empty(f.Kits.Social.Calls);
        Assert.Empty(f.Kits.GameAnalytics.Calls);
    }

    [Theory]
    [InlineData(LogLevel.None)]
    [InlineData(LogLevel.Critical)]
    [InlineData(LogLevel.All)]
    public void Ads_module_logs_are_off_after_ForceDisableLogs_whatever_the_level(LogLevel level)
    {
        var max = f.AddModule<MAXMan>();
        max.ActiveLogLevel = level;

        max.ForceDisableLogs();

        Assert.Equal(LogLevel.None, max.ActiveLogLevel);
    }

    [Fact]
    public void Ab_module_is_ready_from_its_start_and_consent_module_waits_for_a_result()
    {
        var ab = f.AddModule<ABMan>();
        var gdpr = f.AddModule<GDPRMan>();

        ab.InitializeSuperEarly(false, _ => { });
        gdpr.InitializeSuperEarly(false, _ => { });

        Assert.True(ab.IsReady);
        // Reporting and being ready are separate: GDPRMan calls back within its start in the first
        // test, yet IsReady is still false here.
        Assert.False(gdpr.IsReady);
        Assert.Same(ab, ABMan.Instance);
        Assert.Same(gdpr, GDPRMan.Instance);
    }
}
