namespace Quillon;

/// <summary>
/// What a move may do and when a level is won, stated once: the taps of a level and the searches over a
/// level's positions both ask here, so the checker can never prove a level by a rule the game does not play.
/// </summary>
public static class MoveRule
{
    /// <summary>A column takes a cube only while it holds at most this many.</summary>
    public const int MaxCubesBeforeMove = 2;

    /// <summary>Whether a column with this many cubes has a top cube to give.</summary>
    public static bool CanGive(int cubes) => cubes > 0;

    /// <summary>Whether a column with this many cubes takes one more.</summary>
    public static bool CanTake(int cubes) => cubes <= MaxCubesBeforeMove;

    /// <summary>The win over the three target columns' reached flags: two of them, or one in a tutorial level.</summary>
    public static bool IsWon(bool tut, bool first, bool second, bool third) =>
        tut ? first || second || third : (first && second) || (first && third) || (third && second);
}
