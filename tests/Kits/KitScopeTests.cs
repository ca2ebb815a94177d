using Kits;
using Tests.Fakes;
using Xunit;

namespace Tests.Kits;

public sealed class KitScopeTests
{
    [Fact]
    public void A_scope_installs_fakes_and_puts_the_previous_kits_back()
    {
        var before = (KitServices.Attribution, KitServices.Social, KitServices.GameAnalytics, KitServices.LevelAnalytics);
        using (var kits = new KitScope())
        {
            Assert.Same(kits.Attribution, KitServices.Attribution);
            Assert.Same(kits.Social, KitServices.Social);
            Assert.Same(kits.GameAnalytics, KitServices.GameAnalytics);
            Assert.Same(kits.LevelAnalytics, KitServices.LevelAnalytics);

            bool readyInCallback = false;
            KitServices.Social.Init(() => readyInCallback = KitServices.Social.IsInitialized);
            KitServices.Tick();
            Assert.False(readyInCallback);
            kits.Social.CompleteInit();
            Assert.True(readyInCallback);
        }
        Assert.Equal(before, (KitServices.Attribution, KitServices.Social, KitServices.GameAnalytics, KitServices.LevelAnalytics));
    }
}
