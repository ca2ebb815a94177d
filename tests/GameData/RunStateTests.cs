using Xunit;

namespace Tests.GameData;

/// <summary>The SDK's and the game's state belong to a runtime: a new runtime is a new run, over the same stored data.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly PrefsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_new_runtime_starts_with_empty_key_lists_and_fresh_flags_and_settings_but_the_store_keeps_its_entries()
    {
        _ = new MarrowSDK.HardData<DateTime>("sdk date", DateTime.UnixEpoch);
        _ = new MarrowSDK.HardData<int>("sdk int", 1);
        _ = new Quillon.HardData<int>("game int", 1);
        MarrowSDK.Marrow.IsReady = true;
        MarrowSDK.SdkSettings.DataFolder = "/somewhere";
        MarrowSDK.HardAB.logColorCode = "ffffff";
        _ = Quillon.SoundSetting.On;
        var first = f.Runtime;

        f.Restart();

        Assert.Empty(MarrowSDK.HardData<DateTime>.keyList);
        Assert.Empty(MarrowSDK.HardData<int>.keyList);
        Assert.Empty(Quillon.HardData<int>.keyList);
        Assert.False(MarrowSDK.Marrow.IsReady);
        Assert.Null(MarrowSDK.SdkSettings.DataFolder);
        Assert.Equal(MarrowSDK.HardAB.DefaultLogColorCode, MarrowSDK.HardAB.logColorCode);
        Assert.Equal("int 1", f.Entry("sdk int"));
        // The sound switch registers its key again in the new run, once.
        _ = Quillon.SoundSetting.On;
        _ = Quillon.SoundSetting.On;
        Assert.Equal([Quillon.SoundSetting.Key], Quillon.HardData<int>.keyList);
        Assert.NotSame(first, f.Runtime);
    }
}
