using System.Numerics;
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
/// <remarks>
/// The work for each position one move away grows little with the alike columns. In the kept form alike
/// columns that hold the same cubes lie side by side, one run for each kind, and only the first of a run gives
/// or takes (the others lead where it leads), so a position is read a run at a time, each run's end found by
/// comparing a word of its columns at once (<see cref="PositionCode.RunEnd"/>): one compare for the columns of a
/// word, the copy of the key's words and a bit a column for the order are what is left that follows the columns'
/// number. A move is made in the loaded position itself and taken back after the receiver has seen it, in as
/// many writes as it made (<see cref="KeyEdits"/>), and the hash follows the two columns that changed.
/// </remarks>
internal sealed class Expander
{
    private readonly PositionCode code;
    private readonly bool kept;
    private readonly bool oneWord;
    private readonly int n;
    // The loaded position, in which the moves of keys of several words are made and taken back.
    private readonly ulong[] position;
    private readonly ulong[] next = new ulong[1];
    private readonly KeyEdits giving;
    private readonly KeyEdits taking;
    // The giving side of the moves of one column, made once for all the columns it can give to: its cube, its
    // slots after, and for keys of several words what the cube taken off moved, and the sum after it.
    private ulong cube, fromValue, givenSum;
    private PositionCode.Placed placed;
    // Read for the first column of each run (in the kept form) or every column: its slots and height, and
    // the next column of its run (-1 for a run of one), which holds the same and is read as the first.
    private readonly ulong[] values;
    private readonly int[] heights;
    private readonly int[] twinOf;
    // The columns read, a bit for each: the first of each run, and those alike to no other.
    private readonly ulong[] firsts;
    private readonly ulong[] singleBits;
    // The columns read that can give a cube, that can take one, that can have been given their top cube by a
    // move (backward) and that have room, each in column order: a move is looked at only where it can be made.
    private readonly int[] givers;
    private readonly int[] takers;
    private readonly int[] earlier;
    private readonly int[] roomy;
    private readonly int[] receivers;
    private int giverCount, takerCount, earlierCount, roomyCount;
    private readonly float[] belowTop = new float[3];
    private readonly float[] sums = new float[3];
    private readonly bool[] reached = new bool[3];
    // Whether a position with no target reached can be asked about its wins from its targets alone, and the
    // targets (their numbers among the three) in column order.
    private readonly bool targetsOnly;
    private readonly int[] targetOrder;
    // The loaded position's targets beside those above: the sums below their two top cubes and their two top numbers.
    private readonly float[] belowTwo = new float[3];
    private readonly float[] underTop = new float[3];
    private readonly float[] topNumber = new float[3];
    // The move being handed over and whether its position has a target reached; that position's targets, worked out.
    private int movedFrom, movedTo;
    private float movedNumber;
    private bool nextReached;
    private readonly int[] nextHeight = new int[3];
    private readonly float[] nextBelowTop = new float[3];
    private readonly float[] nextSum = new float[3];
    private readonly float[] nextTop = new float[3];
    // The loaded position's sum under its hash, for keys of several words.
    private ulong sum;

    /// <param name="kept">Whether the positions given are put in their kept form (the code must keep alike columns as one).</param>
    public Expander(PositionCode code, bool kept)
    {
        if (kept && !code.AlikeAsOne) throw new ArgumentException("the kept form needs a code that keeps alike columns as one", nameof(code));
        this.code = code;
        this.kept = kept;
        n = code.Columns;
        oneWord = code.Words == 1;
        position = new ulong[code.Words];
        // A placement writes a column for each kind of alike columns it moves over, and the one placed.
        giving = new KeyEdits(n + 2);
        taking = new KeyEdits(n + 2);
        values = new ulong[n];
        heights = new int[n];
        twinOf = new int[n];
        Array.Fill(twinOf, -1);
        firsts = new ulong[(n + 63) / 64];
        singleBits = new ulong[firsts.Length];
        foreach (int c in code.Singles) singleBits[c >> 6] |= 1UL << c;
        givers = new int[n];
        takers = new int[n];
        earlier = new int[n];
        roomy = new int[n];
        receivers = new int[n + 1];
        var t = code.Targets;
        targetsOnly = !kept && !code.Tut && t[0] != t[1] && t[0] != t[2] && t[1] != t[2];
        targetOrder = [0, 1, 2];
        for (int i = 1; i < 3; i++)
            for (int j = i; j > 0 && t[targetOrder[j - 1]] > t[targetOrder[j]]; j--)
                (targetOrder[j - 1], targetOrder[j]) = (targetOrder[j], targetOrder[j - 1]);
    }

    /// <summary>The position to expand; its runs of columns and the targets' sums are read once here.</summary>
    public void Load(ReadOnlySpan<ulong> key)
    {
        // Read from the key given, the same as the copy: ReadyToRun code, which the level check runs, makes a
        // span of an array, and copies one, in a call of the framework's each time, not in place.
        if (oneWord) position[0] = key[0];
        else key.CopyTo(position);
        giverCount = takerCount = earlierCount = roomyCount = 0;
        sum = 0;
        if (!kept)
        {
            for (int c = 0; c < n; c++)
            {
                Read(c, code.ColumnValue(key, c), 1);
                AddRead(c);
            }
        }
        else
        {
            singleBits.CopyTo(firsts.AsSpan());
            foreach (int c in code.Singles) Read(c, code.ColumnValue(key, c), 1);
            for (int g = 0; g < code.Groups; g++)
            {
                var group = code.Group(g);
                int m = group.Length;
                ulong v = code.ColumnValue(key, group[0]);
                for (int j = 0; j < m;)
                {
                    // The next column's cubes end a run of one; where they are the same, the run's end is looked for.
                    int c = group[j], end = j;
                    ulong after = j + 1 < m ? code.ColumnValue(key, group[j + 1]) : 0;
                    if (j + 1 < m && after == v)
                    {
                        end = code.RunEnd(key, g, j + 1, v);
                        after = end + 1 < m ? code.ColumnValue(key, group[end + 1]) : 0;
                    }
                    Read(c, v, end - j + 1);
                    firsts[c >> 6] |= 1UL << c;
                    twinOf[c] = end > j ? group[j + 1] : -1;
                    if (end > j)
                    {
                        values[group[j + 1]] = v;
                        heights[group[j + 1]] = heights[c];
                    }
                    j = end + 1;
                    v = after;
                }
            }
            for (int w = 0; w < firsts.Length; w++)
                for (ulong bits = firsts[w]; bits != 0; bits &= bits - 1) AddRead(w * 64 + BitOperations.TrailingZeroCount(bits));
        }
        for (int k = 0; k < 3; k++)
        {
            int c = code.Targets[k], h = code.HeightOf(c, code.ColumnValue(key, c));
            belowTwo[k] = h > 1 ? code.Sum(key, c, h - 2) : 0f;
            underTop[k] = h > 1 ? code.Number(code.Get(key, c, h - 2)) : 0f;
            topNumber[k] = h > 0 ? code.Number(code.Get(key, c, h - 1)) : 0f;
            belowTop[k] = h > 1 ? MoveRule.StackOn(belowTwo[k], underTop[k]) : 0f;
            sums[k] = h > 0 ? MoveRule.StackOn(belowTop[k], topNumber[k]) : 0f;
            reached[k] = MoveRule.Reached(sums[k], code.TargetNumbers[k]);
        }
    }

    /// <summary>Keeps the slots of the column that stands for <paramref name="count"/> columns with the same cubes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Read(int c, ulong v, int count)
    {
        values[c] = v;
        heights[c] = code.HeightOf(c, v);
        if (!oneWord) sum += code.SumOfRun(c, v, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddRead(int c)
    {
        int h = heights[c];
        if (MoveRule.CanGive(h)) givers[giverCount++] = c;
        if (MoveRule.CanTake(h)) takers[takerCount++] = c;
        if (MoveRule.CouldHaveTaken(h)) earlier[earlierCount++] = c;
        if (h < code.Capacity(c)) roomy[roomyCount++] = c;
    }

    /// <summary>Whether the loaded position is won.</summary>
    public bool Won => MoveRule.IsWon(code.Tut, reached[0], reached[1], reached[2]);

    /// <summary>
    /// Every move the game allows, taking columns in order and for each the receiving columns in order; false
    /// when the receiver stopped it. In the kept form, a move from or to an alike column that holds the same
    /// cubes as one before it leads where the move with that one does, and is left out (<see cref="Receivers"/>).
    /// </summary>
    public bool Forward<T>(ref T into) where T : struct, ISuccessors
    {
        // The one-word position handed over, made a span once (see Load).
        ReadOnlySpan<ulong> one = next;
        for (int g = 0; g < giverCount; g++)
        {
            int from = givers[g];
            GiveFrom(from);
            int count = Receivers(takers, takerCount, from, MoveRule.CanTake(heights[from]));
            bool on = true;
            for (int r = 0; on && r < count; r++) on = Give(from, receivers[r], one, ref into);
            TakeBack(from);
            if (!on) return false;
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
            int count = Receivers(takers, takerCount, from, MoveRule.CanTake(hf));
            for (int r = 0; r < count; r++)
            {
                int to = receivers[r];
                if (Wins(from, to, number, out _))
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
    /// The first move, in the order of <see cref="Forward"/>, that wins the position being handed to the receiver
    /// (asked during its <see cref="ISuccessors.Take"/>); false when none does. A win needs two targets reached
    /// (<see cref="MoveRule.IsWon"/>) and a move changes two columns, so where the position has no target reached only
    /// a move from one target to another can win it: with alike columns kept apart, three targets of their own and no
    /// tutorial, that is worked out from the targets of the loaded position and the move made, with nothing read.
    /// Otherwise <paramref name="other"/>, an expander of the same code, loads the position and is asked.
    /// </summary>
    public bool FirstWinOfNext(ReadOnlySpan<ulong> next, Expander other, out Move move)
    {
        if (targetsOnly && !nextReached)
        {
            for (int k = 0; k < 3; k++)
            {
                // Kept apart, every column's height is read.
                int c = code.Targets[k], h = heights[c];
                if (c == movedFrom)
                {
                    nextHeight[k] = h - 1;
                    nextBelowTop[k] = belowTwo[k];
                    nextSum[k] = belowTop[k];
                    nextTop[k] = underTop[k];
                }
                else if (c == movedTo)
                {
                    nextHeight[k] = h + 1;
                    nextBelowTop[k] = sums[k];
                    nextSum[k] = MoveRule.StackOn(sums[k], movedNumber);
                    nextTop[k] = movedNumber;
                }
                else
                {
                    nextHeight[k] = h;
                    nextBelowTop[k] = belowTop[k];
                    nextSum[k] = sums[k];
                    nextTop[k] = topNumber[k];
                }
            }
            return FirstWinBetweenTargets(out move);
        }
        other.Load(next);
        return other.FirstWin(out move);
    }

    /// <summary>The first move from a target to a target that reaches both, in column order, in the position of <see cref="FirstWinOfNext"/>.</summary>
    private bool FirstWinBetweenTargets(out Move move)
    {
        foreach (int a in targetOrder)
        {
            if (!MoveRule.CanGive(nextHeight[a]) || !MoveRule.Reached(nextBelowTop[a], code.TargetNumbers[a])) continue;
            foreach (int b in targetOrder)
            {
                if (b == a || !MoveRule.CanTake(nextHeight[b]) || !MoveRule.Reached(MoveRule.StackOn(nextSum[b], nextTop[a]), code.TargetNumbers[b])) continue;
                move = new Move(code.Targets[a], code.Targets[b]);
                return true;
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
        ReadOnlySpan<ulong> one = next;
        for (int e = 0; e < earlierCount; e++)
        {
            int from = earlier[e];
            GiveFrom(from);
            int count = Receivers(roomy, roomyCount, from, heights[from] < code.Capacity(from));
            bool on = true;
            for (int r = 0; on && r < count; r++) on = Give(from, receivers[r], one, ref into);
            TakeBack(from);
            if (!on) return false;
        }
        return true;
    }

    /// <summary>
    /// The columns that the giver's cube goes to, in column order, into <see cref="receivers"/>: the columns
    /// read that can take it, other than the giver, and the giver's twin where it can (its own cubes the same
    /// as the giver's, it is the one move to a twin that leads where no other does).
    /// </summary>
    private int Receivers(int[] can, int canCount, int from, bool twinCan)
    {
        int twin = twinCan ? twinOf[from] : -1, count = 0;
        for (int t = 0; t < canCount; t++)
        {
            int to = can[t];
            if (twin >= 0 && twin < to)
            {
                receivers[count++] = twin;
                twin = -1;
            }
            if (to != from) receivers[count++] = to;
        }
        if (twin >= 0) receivers[count++] = twin;
        return count;
    }

    /// <summary>Takes the top cube off the column, for the moves from it that follow.</summary>
    private void GiveFrom(int from)
    {
        int top = code.SlotOffset(from, heights[from] - 1);
        cube = (values[from] >> top) & code.SlotMask;
        fromValue = values[from] & ~(code.SlotMask << top);
        if (oneWord) return;
        if (kept) placed = code.Place(position, from, fromValue, giving);
        else code.Put(position, from, fromValue);
        givenSum = code.Moved(sum, from, values[from], fromValue);
    }

    /// <summary>Gives the column of the last <see cref="GiveFrom"/> its cube back.</summary>
    private void TakeBack(int from)
    {
        if (oneWord) return;
        if (kept) giving.Undo(position);
        else code.Put(position, from, values[from]);
    }

    /// <summary>The move from the column of the last <see cref="GiveFrom"/> to <paramref name="to"/>, made, handed over and taken back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Give<T>(int from, int to, ReadOnlySpan<ulong> one, ref T into) where T : struct, ISuccessors
    {
        ulong toValue = values[to] | cube << code.SlotOffset(to, heights[to]);
        float number = code.Number((int)cube);
        bool won = Wins(from, to, number, out nextReached);
        (movedFrom, movedTo, movedNumber) = (from, to, number);
        if (oneWord)
        {
            ulong key = position[0];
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
            return into.Take(from, to, one, PositionCode.Mix(0, key), won);
        }
        // A key of several words: the receiving column is given the cube where the giving side left it, and its
        // slots are mixed into the hash again.
        if (kept) code.Place(position, code.Follow(placed, to), toValue, taking);
        else code.Put(position, to, toValue);
        bool on = into.Take(from, to, position, PositionCode.Finish(code.Moved(givenSum, to, values[to], toValue)), won);
        if (kept) taking.Undo(position);
        else code.Put(position, to, values[to]);
        return on;
    }

    /// <summary>Whether the move wins, from the targets' sums alone; <paramref name="anyReached"/>, whether it leaves a target reached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Wins(int from, int to, float number, out bool anyReached)
    {
        bool first = ReachedAfter(0, from, to, number), second = ReachedAfter(1, from, to, number), third = ReachedAfter(2, from, to, number);
        anyReached = first | second | third;
        return MoveRule.IsWon(code.Tut, first, second, third);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ReachedAfter(int target, int from, int to, float number)
    {
        int c = code.Targets[target];
        if (c == from) return MoveRule.Reached(belowTop[target], code.TargetNumbers[target]);
        if (c == to) return MoveRule.Reached(MoveRule.StackOn(sums[target], number), code.TargetNumbers[target]);
        return reached[target];
    }
}
