using Engine;
using Kits;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

public sealed class AdjustManTests : IDisposable
{
    private readonly SdkFixture f = new();

    public void Dispose() => f.Dispose();

#if GAME_IOS
    private const string TestToken = "q7tzw2xmr4ha";
    private const string TestEventToken = "u5ze3k";
    private const string ProductionToken = "prodios00001";
#else
    private const string TestToken = "b3vn8kpy6sud";
    private const string TestEventToken = "h2wq7r";
    private const string ProductionToken = "prodandroid1";
#endif

    private AdjustMan Make() =>
        f.MakeModule<AdjustMan>("""{ "appToken": { "androidID": "prodandroid1", "iosID": "prodios00001" } }""");

    [Theory]
    [InlineData("com.marrow.sdktest", TestToken, TestEventToken)]
    [InlineData("com.Marrow.SDKtest", ProductionToken, null)]
    [InlineData("com.marrow.sdktest ", ProductionToken, null)]
    [InlineData("com.quillon.makeit", ProductionToken, null)]
    [InlineData("", ProductionToken, null)]
    public void Starts_the_kit_with_the_running_build_token_and_tracks_the_test_event_only_in_the_test_app(string identifier, string token, string? eventToken)
    {
        Application.identifier = identifier;
        var adjust = Make();

        adjust.InitializeSuperEarly(false, _ => { });

        var start = Assert.Single(f.Kits.Attribution.Starts);
        Assert.Equal(token, start.AppToken);
        Assert.Equal(token, adjust.activeAppToken);
        if (eventToken is null)
        {
            Assert.Equal(["start"], f.Kits.Attribution.Calls);
            return;
        }
        Assert.Equal(["start", "trackEvent"], f.Kits.Attribution.Calls);
        var e = Assert.Single(f.Kits.Attribution.Events);
        Assert.Equal(new AttributionEvent(eventToken), e);
    }

    [Fact]
    public void The_kit_configuration_is_production_with_fixed_options_and_an_explicit_zero_delay()
    {
        Application.identifier = "com.quillon.makeit";
        Make().InitializeSuperEarly(true, _ => { });

        Assert.Equal(new AttributionConfig(ProductionToken, AttributionEnvironment.Production)
        {
            AllowSuppressLogLevel = false,
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
            DelayStartSeconds = 0,
        }, Assert.Single(f.Kits.Attribution.Starts));
    }

    [Fact]
    public void The_test_application_identifier_is_a_setting_of_the_module()
    {
        Application.identifier = "org.example.qa";
        var adjust = f.MakeModule<AdjustMan>("""{ "appToken": { "androidID": "prodandroid1", "iosID": "prodios00001" }, "testApplicationIdentifier": "org.example.qa" }""");

        adjust.InitializeSuperEarly(false, _ => { });

        Assert.True(AdjustMan.isTestMode);
        Assert.Equal(TestToken, Assert.Single(f.Kits.Attribution.Starts).AppToken);
    }

    [Fact]
    public void Reports_ready_after_the_start_and_before_IsReady_is_set()
    {
        var adjust = Make();
        bool readyWhenReported = true;
        List<string> callsWhenReported = [];
        AdjustMan? instanceWhenReported = null;

        adjust.InitializeSuperEarly(false, m =>
        {
            readyWhenReported = m.IsReady;
            callsWhenReported = [.. f.Kits.Attribution.Calls];
            instanceWhenReported = AdjustMan.Instance;
        });

        Assert.False(readyWhenReported);
        Assert.Equal(["start"], callsWhenReported);
        Assert.Same(adjust, instanceWhenReported);
        Assert.True(adjust.IsReady);
    }

    [Fact]
    public void Pause_and_resume_reach_the_kit_only_after_the_start()
    {
        var adjust = Make();
        f.Runtime.SetApplicationPaused(true);
        f.Runtime.SetApplicationPaused(false);
        Assert.Empty(f.Kits.Attribution.Calls);

        adjust.InitializeSuperEarly(false, _ => { });
        f.Runtime.SetApplicationPaused(true);
        f.Runtime.SetApplicationPaused(false);

        Assert.Equal(["start", "pause", "resume"], f.Kits.Attribution.Calls);
    }

    [Fact]
    public void Without_a_production_token_outside_the_test_app_the_start_fails_and_the_kit_stays_untouched()
    {
        Application.identifier = "com.quillon.makeit";
        var adjust = f.AddModule<AdjustMan>();
        var reports = new List<IMarrowInitiatable>();

        Assert.ThrowsAny<Exception>(() => adjust.InitializeSuperEarly(false, reports.Add));
        f.Runtime.SetApplicationPaused(true);
        f.Runtime.SetApplicationPaused(false);

        Assert.Empty(reports);
        Assert.False(adjust.IsReady);
        Assert.Null(AdjustMan.Instance);
        Assert.Empty(f.Kits.Attribution.Calls);
    }

    [Fact]
    public void The_test_app_needs_no_production_token_and_keeps_one_test_token_pair()
    {
        Application.identifier = "com.marrow.sdktest";
        var adjust = f.AddModule<AdjustMan>();

        adjust.InitializeSuperEarly(false, _ => { });

        Assert.Equal(TestToken, Assert.Single(f.Kits.Attribution.Starts).AppToken);
        Assert.Same(adjust.AppTokenTestForTests, adjust.AppTokenTestForTests);
    }
}
