using Xunit;

namespace Tests.GameData;

/// <summary>The one reset of the class-wide state that the game and the SDK keep as their documents say.</summary>
public sealed class StaticStateTests : IDisposable
{
    private readonly PrefsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void One_reset_empties_the_key_lists_of_every_typed_value_type_of_the_game_and_the_SDK_and_forgets_the_flags_but_not_the_store()
    {
        _ = new MarrowSDK.HardData<DateTime>("sdk date", DateTime.UnixEpoch);
        _ = new MarrowSDK.HardData<long>("sdk long", 1);
        _ = new MarrowSDK.HardData<int>("sdk int", 1);
        _ = new Quillon.HardData<int>("game int", 1);
        _ = new Quillon.HardData<long>("game long", 1);
        MarrowSDK.Marrow.IsReady = true;
        MarrowSDK.SdkSettings.DataFolder = "/somewhere";

        StaticState.Reset();

        Assert.Empty(MarrowSDK.HardData<DateTime>.keyList);
        Assert.Empty(MarrowSDK.HardData<long>.keyList);
        Assert.Empty(MarrowSDK.HardData<int>.keyList);
        Assert.Empty(Quillon.HardData<int>.keyList);
        Assert.Empty(Quillon.HardData<long>.keyList);
        Assert.False(MarrowSDK.Marrow.IsReady);
        Assert.Null(MarrowSDK.SdkSettings.DataFolder);
        // A new process over the same stored data: the entries stay.
        Assert.Equal("int 1", f.Entry("sdk int"));
    }
}
