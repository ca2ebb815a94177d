using Engine;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>The splash bar moving to each readiness value, and the fade over a scene as it comes on; both drawn only.</summary>
public sealed class StateMotionTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_bar_is_drawn_moving_to_each_new_amount_and_the_image_keeps_the_amount_it_was_given()
    {
        var bar = new GameObject("Bar").AddComponent<Image>();
        bar.fillMethod = FillMethod.Horizontal;
        var motion = new FillMotion();
        Assert.Equal(0f, motion.Shown(bar, 0f, 1.0));

        bar.fillAmount = 0.5f;
        Assert.Equal(0f, motion.Shown(bar, bar.fillAmount, 2.0));
        float quarter = motion.Shown(bar, bar.fillAmount, 2.05), half = motion.Shown(bar, bar.fillAmount, 2.1);
        Assert.InRange(quarter, 0.01f, half - 0.01f);
        Assert.InRange(half, 0.2f, 0.3f);
        Assert.Equal(0.5f, motion.Shown(bar, bar.fillAmount, 2.0 + FillMotion.Seconds));
        Assert.Equal(0.5f, bar.fillAmount);

        // A new value while the bar still moves: it goes on from where it is drawn, not from where it was going.
        Assert.Equal(0.5f, motion.Shown(bar, 1f, 3.0));
        float between = motion.Shown(bar, 1f, 3.1);
        Assert.InRange(between, 0.6f, 0.9f);
        Assert.Equal(between, motion.Shown(bar, 0.2f, 3.1), 0.001f);
        Assert.InRange(motion.Shown(bar, 0.2f, 3.2), 0.2f, between);
        Assert.Equal(0.2f, motion.Shown(bar, 0.2f, 3.1 + FillMotion.Seconds));

        // A bar first seen full is drawn full at once.
        var other = new GameObject("Other").AddComponent<Image>();
        Assert.Equal(1f, new FillMotion().Shown(other, 1f, 0));
    }

    [Fact]
    public void A_scene_loaded_after_the_first_comes_on_under_a_veil_that_clears_in_a_fifth_of_a_second()
    {
        f.Content.SetBuildList("a", "b");
        f.Content.AddScene("a", """{ "objects": [ { "name": "A" } ] }""");
        f.Content.AddScene("b", """{ "objects": [ { "name": "B" } ] }""");
        f.Runtime.Boot(runStartupHooks: false);
        var fade = new SceneFade();
        fade.Update(f.Runtime, 10.0);
        Assert.Equal(0f, fade.Opacity);

        f.Runtime.RequestSceneLoad(1);
        f.Frames(1);
        // Nothing waits: the scene is there on the frame the veil is thickest.
        Assert.NotNull(f.Runtime.FindAll("B").SingleOrDefault());
        fade.Update(f.Runtime, 20.0);
        Assert.Equal(1f, fade.Opacity);
        fade.Update(f.Runtime, 20.1);
        Assert.InRange(fade.Opacity, 0.1f, 0.9f);
        fade.Update(f.Runtime, 20.0 + SceneFade.Seconds);
        Assert.Equal(0f, fade.Opacity);

        // The same scene loaded again (a retry) fades in too.
        f.Runtime.RequestSceneLoad(1);
        f.Frames(1);
        fade.Update(f.Runtime, 30.0);
        Assert.Equal(1f, fade.Opacity);
    }
}
