using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>What an <see cref="Expander"/> hands each move of a position to.</summary>
internal interface ISuccessors
{
    /// <summary>
    /// One move, named by the columns of the position expanded, the position it leads to (valid only during
    /// the call), that position's <see cref="PositionCode.Hash"/> and whether it is won; false stops the expansion.
    /// </summary>
    bool Take(int from, int to, ReadOnlySpan<ulong> next, ulong hash, bool won);
}

/// <summary>
/// The moves of one position of a puzzle, under <see cref="MoveRule"/>: every search over a level's positions
/// (the shortest solution, the distance map and the hint's look-up) asks here for the positions one move away.
/// Forward it gives the moves the game allows; backward the moves that can have led to the position.
/// The positions it gives are in the kept form (alike columns in one order, <see cref="PositionCode.Canonicalize"/>)
/// when asked for; the position expanded must then be in that form too. The win of each is worked out from the
/// three target columns' sums, of which only the one or two that the move changes are added again.
/// </summary>
internal sealed class Expander
{
    private readonly PositionCode code;
    private readonly bool kept;
    private readonly bool oneWord;
    private readonly int n;
    private readonly ulong[] parent;
    private readonly ulong[] next;
    // The giving side of the moves of one column, made once for all the columns it can give to: its cube, its
    // slots after, and for keys of several words the position with the cube taken off, what that moved, and its sum.
    private readonly ulong[] given;
    private ulong cube, fromValue, givenSum;
    private PositionCode.Placed placed;
    private readonly int[] heights;
    private readonly ulong[] values;
    // The loaded position's columns that can give a cube, that can take one, and that can have been given their
    // top cube by a move (backward), each in column order: a move is looked at only where it can be made, so
    // that the work per move does not grow with the columns that are full or empty.
    private readonly int[] givers;
    private readonly int[] takers;
    private readonly int[] earlier;
    private readonly int[] roomy;
    // In the kept form, the alike column just before each column where it holds the same cubes, else -1: the
    // moves from and to such a twin are those of the first of its kind, made once.
    private readonly int[] twin;
    private int giverCount, takerCount, earlierCount, roomyCount;
    private readonly float[] belowTop = new float[3];
    private readonly float[] sums = new float[3];
    private readonly bool[] reached = new bool[3];
    // The loaded position's sum under its hash, for keys of several words.
    private ulong sum;

    /// <param name="kept">Whether the positions given are put in their kept form.</param>
    public Expander(PositionCode code, bool kept)
    {
        this.code = code;
        this.kept = kept;
        n = code.Columns;
        oneWord = code.Words == 1;
        parent = new ulong[code.Words];
        next = new ulong[code.Words];
        given = new ulong[code.Words];
        heights = new int[n];
        values = new ulong[n];
        givers = new int[n];
        takers = new int[n];
        earlier = new int[n];
        roomy = new int[n];
        twin = new int[n];
        Array.Fill(twin, -1);
    }

    /// <summary>The position to expand; its cubes and the targets' sums are read once here.</summary>
    public void Load(ReadOnlySpan<ulong> key)
    {
        key.CopyTo(parent);
        giverCount = takerCount = earlierCount = roomyCount = 0;
        for (int c = 0; c < n; c++)
        {
            values[c] = code.ColumnValue(parent, c);
            int h = code.HeightOf(c, values[c]);
            heights[c] = h;
            if (kept)
            {
                int before = code.PreviousAlike(c);
                twin[c] = before >= 0 && values[before] == values[c] ? before : -1;
            }
            bool first = twin[c] < 0;
            if (first && MoveRule.CanGive(h)) givers[giverCount++] = c;
            if (MoveRule.CanTake(h)) takers[takerCount++] = c;
            if (first && MoveRule.CouldHaveTaken(h)) earlier[earlierCount++] = c;
            if (h < code.Capacity(c)) roomy[roomyCount++] = c;
        }
        for (int k = 0; k < 3; k++)
        {
            int c = code.Targets[k], h = heights[c];
            belowTop[k] = h > 0 ? code.Sum(parent, c, h - 1) : 0f;
            sums[k] = h > 0 ? MoveRule.StackOn(belowTop[k], code.Number(code.Get(parent, c, h - 1))) : 0f;
            reached[k] = MoveRule.Reached(sums[k], code.TargetNumbers[k]);
        }
        sum = code.Words == 1 ? 0 : code.Sum(parent);
    }

    public int Height(int column) => heights[column];

    /// <summary>Whether the loaded position is won.</summary>
    public bool Won => MoveRule.IsWon(code.Tut, reached[0], reached[1], reached[2]);

    /// <summary>
    /// Every move the game allows, taking columns in order and for each the receiving columns in order; false
    /// when the receiver stopped it. In the kept form, a move from or to an alike column that holds the same
    /// cubes as one before it leads where the move with that one does, and is left out (<see cref="Twin"/>).
    /// </summary>
    public bool Forward<T>(ref T into) where T : struct, ISuccessors
    {
        for (int g = 0; g < giverCount; g++)
        {
            int from = givers[g];
            GiveFrom(from);
            for (int t = 0; t < takerCount; t++)
            {
                int to = takers[t];
                if (!Twin(from, to) && MoveRule.MayMove(to == from, heights[from], heights[to]) && !Give(from, to, ref into)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first move, in the order of <see cref="Forward"/>, that wins the loaded position; false when none does.
    /// Worked out from the target columns' sums alone, as <see cref="Forward"/> works out the win of each move,
    /// with no position made.
    /// </summary>
    public bool FirstWin(out Move move)
    {
        for (int g = 0; g < giverCount; g++)
        {
            int from = givers[g], hf = heights[from];
            float number = code.Number((int)((values[from] >> code.SlotOffset(from, hf - 1)) & code.SlotMask));
            for (int t = 0; t < takerCount; t++)
            {
                int to = takers[t];
                if (MoveRule.MayMove(to == from, hf, heights[to])
                    && MoveRule.IsWon(code.Tut, ReachedAfter(0, from, to, number), ReachedAfter(1, from, to, number), ReachedAfter(2, from, to, number)))
                {
                    move = new Move(from, to);
                    return true;
                }
            }
        }
        move = default;
        return false;
    }

    /// <summary>
    /// Every move that leads to the loaded position from another one, given as the move that walks it back:
    /// the top cube of a column that can have received it by a move goes back onto a column with room for
    /// it. A position given may not be reachable at all; the receiver looks it up.
    /// </summary>
    public bool Backward<T>(ref T into) where T : struct, ISuccessors
    {
        for (int e = 0; e < earlierCount; e++)
        {
            int from = earlier[e];
            GiveFrom(from);
            for (int r = 0; r < roomyCount; r++)
            {
                int to = roomy[r];
                if (to != from && !Twin(from, to) && !Give(from, to, ref into)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the move leads where a move made already leads: the receiver holds the same cubes as an alike
    /// column before it, other than the giver (a giver is always the first of its kind).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Twin(int from, int to) => twin[to] >= 0 && twin[to] != from;

    /// <summary>Takes the top cube off the column, for the moves from it that follow.</summary>
    private void GiveFrom(int from)
    {
        int top = code.SlotOffset(from, heights[from] - 1);
        cube = (values[from] >> top) & code.SlotMask;
        fromValue = values[from] & ~(code.SlotMask << top);
        if (oneWord) return;
        parent.CopyTo(given.AsSpan());
        if (kept) placed = code.Place(given, from, fromValue);
        else code.Put(given, from, fromValue);
        givenSum = code.Moved(sum, from, values[from], fromValue);
    }

    /// <summary>The move from the column of the last <see cref="GiveFrom"/> to <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Give<T>(int from, int to, ref T into) where T : struct, ISuccessors
    {
        ulong toValue = values[to] | cube << code.SlotOffset(to, heights[to]);
        ulong h;
        if (oneWord)
        {
            ulong key = parent[0];
            if (kept)
            {
                int tracked = to;
                key = code.Place(key, from, fromValue, ref tracked);
                key = code.Place(key, tracked, toValue, ref tracked);
            }
            else
            {
                key = code.Put(code.Put(key, from, fromValue), to, toValue);
            }
            next[0] = key;
            h = PositionCode.Mix(0, key);
        }
        else
        {
            // A key of several words: the position with the cube taken off is copied and given the cube, and the
            // receiving column is mixed into the hash again.
            given.CopyTo(next.AsSpan());
            if (kept) code.Place(next, code.Follow(placed, to), toValue);
            else code.Put(next, to, toValue);
            h = PositionCode.Finish(code.Moved(givenSum, to, values[to], toValue));
        }
        float number = code.Number((int)cube);
        bool won = MoveRule.IsWon(code.Tut, ReachedAfter(0, from, to, number), ReachedAfter(1, from, to, number), ReachedAfter(2, from, to, number));
        return into.Take(from, to, next, h, won);
    }

    private bool ReachedAfter(int target, int from, int to, float number)
    {
        int c = code.Targets[target];
        if (c == from) return MoveRule.Reached(belowTop[target], code.TargetNumbers[target]);
        if (c == to) return MoveRule.Reached(MoveRule.StackOn(sums[target], number), code.TargetNumbers[target]);
        return reached[target];
    }
}
