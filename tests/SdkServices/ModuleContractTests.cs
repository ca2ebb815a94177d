/*
 * Checks two things that seven service modules share: a log colour code and the ability to have
 * their logs turned off. Make builds a bare module from its class name, and the theories run the
 * same assertions over rows of names. A further module needs an arm in Make as well as its own
 * rows.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

/// <summary>The log colour of every service module, and what ForceDisableLogs turns off.</summary>
public sealed class ModuleContractTests : IDisposable
{
    private readonly SdkFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// AddModule takes the type as a generic argument, so a name from the test data has to be
    /// mapped to it here. An unknown name throws.
    /// </summary>
    private IMarrowInitiatable Make(string module) => module switch
    {
        nameof(GDPRMan) => f.AddModule<GDPRMan>(),
        nameof(ABMan) => f.AddModule<ABMan>(),
        nameof(AdjustMan) => f.AddModule<AdjustMan>(),
        nameof(GameAnalyticsMan) => f.AddModule<GameAnalyticsMan>(),
        nameof(FaceBookMan) => f.AddModule<FaceBookMan>(),
        nameof(FireBaseMan) => f.AddModule<FireBaseMan>(),
        nameof(MAXMan) => f.AddModule<MAXMan>(),
        _ => throw new ArgumentException(module),
    };

    [Theory]
    [InlineData(nameof(GDPRMan), "440088")]
    [InlineData(nameof(ABMan), "22AA22")]
    [InlineData(nameof(AdjustMan), "4B5F81")]
    [InlineData(nameof(GameAnalyticsMan), "8CD14F")]
    [InlineData(nameof(FaceBookMan), "29487d")]
    [InlineData(nameof(FireBaseMan), "f5820d")]
    [InlineData(nameof(MAXMan), "9a8ffd")]
    public void Each_module_has_its_own_log_colour_in_its_own_letter_case(string module, string colour)
    {
        // The comparison is case-sensitive, so "29487D" would fail for FaceBookMan.
        Assert.Equal(colour, Make(module).LogColorCode);
    }

    [Fact]
    public void The_settings_store_keeps_its_own_colour_and_level_until_the_module_sets_them()
    {
        Assert.Equal("3a1b13", HardAB.logColorCode);
        Assert.Equal(LogLevel.Critical, HardAB.ActiveLogLevel);
    }

    /// <summary>
    /// The modules expose their switch differently, as a bool or as a level compared with None, so
    /// each row brings its own reader. The reader casts to the module named in the same row; a
    /// mismatch would throw.
    /// </summary>
    public static TheoryData<string, Func<Component, bool>> LogSwitches => new()
    {
        { nameof(GDPRMan), m => ((GDPRMan)m).enableModuleLogs },
        { nameof(AdjustMan), m => ((AdjustMan)m).enableModuleLogs },
        { nameof(GameAnalyticsMan), m => ((GameAnalyticsMan)m).enableModuleLogs },
        { nameof(FaceBookMan), m => ((FaceBookMan)m).enableModuleLogs },
        { nameof(FireBaseMan), m => ((FireBaseMan)m).enableModuleLogs },
        { nameof(ABMan), m => ((ABMan)m).loglevel != LogLevel.None },
        { nameof(MAXMan), m => ((MAXMan)m).ActiveLogLevel != LogLevel.None },
    };

    [Theory]
    [MemberData(nameof(LogSwitches))]
    public void Module_logs_are_on_by_default_where_the_module_has_a_switch_and_off_after_ForceDisableLogs(string module, Func<Component, bool> logsOn)
    {
        var m = Make(module);
        // The ads module is the one whose default level is None.
        Assert.Equal(module != nameof(MAXMan), logsOn((Component)m));

        m.ForceDisableLogs();

        Assert.False(logsOn((Component)m));
        // Neither creating the module nor silencing it may write to the log.
        Assert.Empty(f.Log.Entries);
    }
}
