using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>Enter and Space on the win panel, on the real level 3: they press NEXT only once the panel is in.</summary>
public sealed class LevelKeysTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    private void Press(Key key)
    {
        f.Runtime.Keys.Press(key);
        f.Frames(1);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_key_does_nothing_while_the_winning_cube_flies_and_the_panel_comes_in_and_then_presses_next(Key key)
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 2);
        f.StartController();
        f.Frames(2);
        foreach (char c in "2131424243") Press(Key.Digit0 + (c - '0'));
        f.Frames(1);
        var panel = f.Get<WinPresentation>("WinPanel");
        Assert.True(f.Get<LevelPlay>("Canvas").Won);

        // The winning cube is in the air, then the panel grows in: every press of the key is dropped.
        int dropped = 0;
        while (!panel.In)
        {
            Press(key);
            dropped++;
            Assert.True(dropped < 300, "the panel never came in");
        }
        Assert.True(dropped > 5, $"the panel was in after {dropped} frames");
        Assert.DoesNotContain(f.Infos(), l => l.StartsWith("next level called", StringComparison.Ordinal));

        Press(key);
        Press(key);
        Assert.Single(f.Infos(), l => l == "next level called by 4");
    }
}
