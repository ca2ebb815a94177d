using Quillon;

namespace Bench;

/// <summary>Levels made in code, far larger than any shipped level, to see how the search grows.</summary>
public static class GeneratedLevels
{
    /// <summary>
    /// A winnable level of many columns: the three targets hold 8, 9 and 2 and want 15; every other column
    /// is full of cubes of 10, 11, 12 or 14, which no target can use, except the last two, whose top cubes
    /// 7 and 6 win. So the shortest solution is two moves from the far end, and a breadth-first search has
    /// to try nearly every first move before it finds them.
    /// </summary>
    public static Puzzle Wide(int columns)
    {
        float[] filler = [10, 11, 12, 14];
        var list = new List<PuzzleColumn>
        {
            new("Column1", [8], 15),
            new("Column2", [9], 15),
            new("Column3", [2], 15),
        };
        for (int c = 3; c < columns; c++)
        {
            float top = c == columns - 2 ? 7 : c == columns - 1 ? 6 : filler[(c * 3 + 2) % 4];
            list.Add(new($"Column{c + 1}", [filler[c % 4], filler[(c + 1) % 4], top], 15));
        }
        return new Puzzle(list, 0, 1, 2, false);
    }

    /// <summary>
    /// An unwinnable level of six columns with twelve different cubes and room to move: no three of the cubes
    /// make 100, and the reachable positions run into the hundreds of millions, so only a limit ends the search.
    /// </summary>
    public static Puzzle Unwinnable(int columns = 6)
    {
        var list = new List<PuzzleColumn>();
        int next = 1;
        for (int c = 0; c < columns; c++)
        {
            int height = c < columns / 3 ? 3 : c < 2 * columns / 3 ? 2 : 1;
            var cubes = new float[height];
            for (int i = 0; i < height; i++) cubes[i] = next++;
            list.Add(new($"Column{c + 1}", cubes, 100));
        }
        return new Puzzle(list, 0, 1, 2, false);
    }
}
