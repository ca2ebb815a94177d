using Engine;
using Kits;
using Xunit;

namespace Tests.Kits;

public sealed class AsksTheSocialKit : Component
{
    public long askedAt = -1, answeredAt = -1;

    protected internal override void Update()
    {
        if (askedAt >= 0) return;
        askedAt = Clock.FrameCount;
        KitServices.Social.Init(() => answeredAt = Clock.FrameCount);
    }
}

/// <summary>The local kits inside a running engine: what a component asks during a frame is answered on a later one.</summary>
public sealed class KitFrameTests
{
    [Fact]
    public void A_request_made_during_a_frame_is_answered_on_the_next_frame()
    {
        using var rt = new Runtime();
        rt.AddFrameHook(KitServices.Of(rt).Tick);
        var asker = new GameObject("Asker").AddComponent<AsksTheSocialKit>();
        rt.Tick(1 / 60f);
        Assert.Equal(1, asker.askedAt);
        Assert.Equal(-1, asker.answeredAt);
        rt.Tick(1 / 60f);
        Assert.Equal(2, asker.answeredAt);
    }
}
