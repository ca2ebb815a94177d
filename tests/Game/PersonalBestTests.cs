using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>The win panel's star rating and the fewest moves kept for each level scene.</summary>
public sealed class PersonalBestTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(5, 5, 3)]
    [InlineData(6, 5, 2)]
    [InlineData(7, 5, 2)]
    [InlineData(8, 5, 1)]
    [InlineData(40, 5, 1)]
    [InlineData(0, 0, 3)]
    [InlineData(5, -1, 0)]
    public void Stars_are_three_at_the_shortest_win_two_within_two_more_moves_one_beyond_and_none_without_it(int moves, int shortest, int stars) =>
        Assert.Equal(stars, WinSummary.StarsFor(moves, shortest));

    private void Press(global::Engine.Key key)
    {
        f.Runtime.Keys.Press(key);
        f.Frames(1);
    }

    /// <summary>Moves by the digit keys, one column number after the other, each pair a move.</summary>
    private void Keys(string columns)
    {
        foreach (char c in columns) Press(global::Engine.Key.Digit0 + (c - (int)'0'));
    }

    private Image[] StarImages => f.Get<WinSummary>("WinPanel").stars;

    private int Earned() => StarImages.Count(s => s.color == f.Get<WinSummary>("WinPanel").earned);

    // Level 3: the shortest win from the start is five moves; 1>2 and 2>1 on the way add two.
    private const string Shortest = "2131424243";
    private const string TwoMore = "1221";

    [Fact]
    public void A_scene_won_again_in_the_same_run_keeps_the_fewest_moves_under_one_value_and_rates_each_win()
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 2);
        f.StartController();
        f.Frames(2);
        Assert.False(f.Find("Stars").ActiveSelf);

        Keys(TwoMore + Shortest);
        f.Frames(2);
        Assert.True(f.Find("WinPanel").ActiveInHierarchy);
        Assert.True(f.Find("Stars").ActiveInHierarchy);
        Assert.Equal(2, Earned());
        Assert.Equal("YOUR BEST 7", f.Get<Text>("YourBest").text);
        Assert.Equal(7, f.Runtime.Prefs.GetInt("FEWEST_MOVES_3", -9));

        // RETRY is hidden after the win; the level is played again through the controller.
        SceneLoadController.instance!.LevelRestart(0, "");
        f.Frames(2);
        Assert.False(f.Find("WinPanel").ActiveSelf);
        Keys(Shortest);
        f.Frames(2);
        Assert.Equal(3, Earned());
        Assert.Equal("YOUR BEST 5", f.Get<Text>("YourBest").text);

        SceneLoadController.instance!.LevelRestart(0, "");
        f.Frames(2);
        Keys(TwoMore + TwoMore + Shortest);
        f.Frames(2);
        Assert.Equal(1, Earned());
        Assert.Equal("YOUR BEST 5", f.Get<Text>("YourBest").text);
        Assert.Equal(5, f.Runtime.Prefs.GetInt("FEWEST_MOVES_3", -9));
        Assert.DoesNotContain(f.Log.Messages(LogKind.Warning), m => m.StartsWith("Duplicate keys", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, 6, 6)]
    [InlineData(4, 6, 4)]
    [InlineData(9, 6, 6)]
    [InlineData(-3, 6, 6)]   // not written by a win: counts as none
    public void A_win_keeps_the_fewer_of_the_stored_count_and_its_own(int? stored, int moves, int kept)
    {
        if (stored is { } s) f.Runtime.Prefs.SetInt("FEWEST_MOVES_2", s);
        var fewest = new FewestMoves();
        Assert.Equal(stored is >= 0 ? stored.Value : FewestMoves.None, fewest.Of(2));
        Assert.Equal(kept, fewest.Record(2, moves));
        Assert.Equal(kept, f.Runtime.Prefs.GetInt("FEWEST_MOVES_2", -9));
        Assert.Equal(FewestMoves.None, fewest.Record(6, 1));
        Assert.False(f.Runtime.Prefs.HasKey("FEWEST_MOVES_6"));
    }
}
