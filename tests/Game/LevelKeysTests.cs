/*
 * Plays levels from the shipped content by keyboard and checks that a key obeys the same limits as
 * the tap or click it replaces. Press queues one key and runs one frame, so the game has handled
 * each key before the next one comes. The tests then read the log, the selection and the refusals
 * to see what the key did.
 */
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>The play keys on the real levels: a digit refused as a tap would be, and Enter and Space on the win panel.</summary>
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
        // The digits work in pairs, source column then target: 2 to 1, 3 to 1, 4 to 2, 4 to 2 and
        // 4 to 3. The sum on Digit0 needs the digit keys to be consecutive in the enum.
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
            // The bound turns a panel that never arrives into a failure instead of an endless
            // loop.
            Assert.True(dropped < 300, "the panel never came in");
        }
        Assert.True(dropped > 5, $"the panel was in after {dropped} frames");
        Assert.DoesNotContain(f.Infos(), l => l.StartsWith("next level called", StringComparison.Ordinal));

        Press(key);
        // The second press must not advance again, hence the single log line below.
        Press(key);
        Assert.Single(f.Infos(), l => l == "next level called by 4");
    }

    [Fact]
    public void A_digit_naming_a_column_the_tutorial_switched_off_is_refused_by_that_column_as_its_tap_is()
    {
        MarrowSDK.Marrow.IsReady = true;
        f.StartController();
        f.Frames(2);
        var it = Assert.Single(f.Runtime.FindComponents<Interaction>());
        var refused = new List<(string, Refusal)>();
        it.Refused += (c, why) => refused.Add((c.Name, why));

        Press(Key.Digit3);
        Assert.Equal([("Column3", Refusal.SwitchedOff)], refused);
        Assert.Null(it.currentcolumn);
        f.Tap("Column3");
        Assert.Equal([("Column3", Refusal.SwitchedOff), ("Column3", Refusal.SwitchedOff)], refused);

        Press(Key.Digit1);
        Assert.Equal("Column1", it.currentcolumn?.Name);
        Assert.Equal(2, refused.Count);
    }
}
