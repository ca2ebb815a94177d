using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>Spare columns on the real levels: their marks where target columns have pills, and the tip on the first level that has one.</summary>
public sealed class SpareColumnTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    private void StartAt(int levelIndex)
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", levelIndex);
        f.StartController();
        f.Frames(2);
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "", false)]
    [InlineData(2, "Column4", true)]     // level 3: the first with a spare column
    [InlineData(3, "Column4", false)]
    [InlineData(4, "Column4 Column5", false)]
    [InlineData(7, "Column4", false)]    // level 8 plays scene 3 again: the tip was for level 3
    public void Each_spare_column_has_a_mark_under_it_and_the_tip_shows_on_level_3_until_the_first_move(int levelIndex, string spares, bool tip)
    {
        StartAt(levelIndex);
        string[] expected = spares.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var marks = f.Runtime.FindComponents<Text>().Where(t => t.text == SpareColumns.MarkText).Select(t => t.GameObject.Parent!).ToList();
        Assert.Equal(expected.Select(c => c + "Spare"), marks.Select(m => m.Name));
        var pill = UILayout.RectOf(f.Find("Indicator1"), 540, 960);
        foreach (var column in expected)
        {
            // Under its column as the camera shows it, level with the pills.
            var mark = UILayout.RectOf(f.Find(column + "Spare"), 540, 960);
            Assert.Equal(f.Get<Camera>("Main Camera").WorldToScreenPoint(f.Find(column).Position).X, mark.Center.X, 1);
            Assert.Equal(pill.Center.Y, mark.Center.Y, 1);
        }
        Assert.Equal(tip, f.Find("SpareTip").ActiveInHierarchy);
        if (!tip) return;
        Assert.Equal("SPARE COLUMNS NEED NO SUM", f.Get<Text>("SpareTip").text);
        f.Tap("Column3");
        f.Tap("Column4");   // a selection and a refusal are no move: the tip stays
        Assert.True(f.Find("SpareTip").ActiveInHierarchy);
        f.Tap("Column2");
        f.Tap("Column1");
        f.Frames(1);
        Assert.False(f.Find("SpareTip").ActiveInHierarchy);
        f.Click("UndoButton");
        f.Frames(1);
        Assert.False(f.Find("SpareTip").ActiveInHierarchy);
    }
}
