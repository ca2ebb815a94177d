using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>The cubes of one column, bottom first, as the rule reads them.</summary>
public interface ICubeStack
{
    int Count { get; }

    float NumberAt(int slot);
}

/// <summary>Why the rule refuses a move.</summary>
public enum MoveRefusal
{
    None,

    /// <summary>The giving column holds no cube.</summary>
    NothingToGive,

    /// <summary>A column was named to take its own cube.</summary>
    OwnCube,

    /// <summary>The taking column holds three cubes or more.</summary>
    Full,
}

/// <summary>
/// What a move may do and when a level is won, stated once: the taps of a level, the columns' sums and
/// marks, the level check and the searches over a level's positions all ask here, so that no search can
/// prove a level, or a hint point at a move, by a rule the game does not play.
/// </summary>
public static class MoveRule
{
    /// <summary>A column takes a cube only while it holds at most this many.</summary>
    public const int MaxCubesBeforeMove = 2;

    /// <summary>Whether a column with this many cubes has a top cube to give.</summary>
    public static bool CanGive(int cubes) => cubes > 0;

    /// <summary>Whether a column with this many cubes takes one more.</summary>
    public static bool CanTake(int cubes) => cubes <= MaxCubesBeforeMove;

    /// <summary>Why the top cube of a column with <paramref name="giving"/> cubes may not go onto one with <paramref name="taking"/>; None when it may.</summary>
    public static MoveRefusal Refusal(bool sameColumn, int giving, int taking) =>
        !CanGive(giving) ? MoveRefusal.NothingToGive
        : sameColumn ? MoveRefusal.OwnCube
        : !CanTake(taking) ? MoveRefusal.Full
        : MoveRefusal.None;

    public static bool MayMove(bool sameColumn, int giving, int taking) => !sameColumn && CanGive(giving) && CanTake(taking);

    /// <summary>
    /// Whether a column with this many cubes can have been given its top cube by a move, so that the move
    /// can be walked back: it held at most <see cref="MaxCubesBeforeMove"/> before.
    /// </summary>
    public static bool CouldHaveTaken(int cubes) => CanGive(cubes) && CanTake(cubes - 1);

    /// <summary>A column's sum with one more cube on top: the numbers are added bottom first in 32-bit floats.</summary>
    public static float StackOn(float sum, float number) => sum + number;

    /// <summary>The column's numbers added bottom first in 32-bit floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sum<TStack>(in TStack stack) where TStack : ICubeStack, allows ref struct
    {
        float sum = 0f;
        for (int i = 0; i < stack.Count; i++) sum = StackOn(sum, stack.NumberAt(i));
        return sum;
    }

    /// <summary>Whether a column with this sum has reached its target: exactly, in 32-bit floats.</summary>
    public static bool Reached(float sum, float target) => sum == target;

    /// <summary>The win over the three target columns' reached flags: two of them, or one in a tutorial level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWon(bool tut, bool first, bool second, bool third) =>
        tut ? first || second || third : (first && second) || (first && third) || (third && second);
}
