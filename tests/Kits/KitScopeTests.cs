/*
 * Checks that kits belong to a runtime: fakes installed in the newest runtime are what KitServices
 * returns, and disposing that runtime brings back the kits of the one before. The first runtime's
 * kits must be read before the second runtime is created.
 */
using Engine;
using Kits;
using Tests.Fakes;
using Xunit;

namespace Tests.Kits;

public sealed class KitScopeTests
{
    [Fact]
    public void Fakes_installed_in_a_runtime_are_its_kits_and_leave_another_runtimes_kits_alone()
    {
        using var other = new Runtime();
        var othersKits = (KitServices.Attribution, KitServices.Social, KitServices.GameAnalytics, KitServices.LevelAnalytics);
        using var runtime = new Runtime();
        var kits = new KitScope();
        kits.InstallIn(runtime);

        Assert.Same(kits.Attribution, KitServices.Attribution);
        Assert.Same(kits.Social, KitServices.Social);
        Assert.Same(kits.GameAnalytics, KitServices.GameAnalytics);
        Assert.Same(kits.LevelAnalytics, KitServices.LevelAnalytics);

        bool readyInCallback = false;
        KitServices.Social.Init(() => readyInCallback = KitServices.Social.IsInitialized);
        KitServices.Tick();
        // The fake does not complete on a tick as the local kit does; it waits for CompleteInit.
        Assert.False(readyInCallback);
        kits.Social.CompleteInit();
        Assert.True(readyInCallback);

        // The using declaration disposes this runtime again at the end, so Dispose must bear a
        // second call.
        runtime.Dispose();
        Assert.Equal(othersKits, (KitServices.Attribution, KitServices.Social, KitServices.GameAnalytics, KitServices.LevelAnalytics));
        Assert.IsType<LocalSocialKit>(KitServices.Social, exactMatch: false);
    }
}
