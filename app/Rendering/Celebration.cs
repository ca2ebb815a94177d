using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The confetti of a win: a burst of paper pieces thrown up from two points near the bottom corners
/// of the screen, fluttering down and fading out within <see cref="Duration"/> seconds. Each piece
/// moves along a closed-form path from its start values, so a frame only evaluates the paths at the
/// time since the burst (a pause holds them) and nothing is integrated, kept or allocated per frame:
/// the pieces live in arrays made once. Lengths are shares of the screen height.
/// </summary>
internal sealed class Celebration
{
    public const int Pieces = 140;
    public const float Duration = 1.8f;

    /// <summary>Downward pull and air drag (per second) in screen heights per second squared.</summary>
    private const float Gravity = 1.5f, Drag = 1.6f;

    private static readonly RColor[] palette =
    [
        new(255, 209, 102, 255), new(6, 214, 160, 255), new(239, 71, 111, 255),
        new(17, 138, 178, 255), new(255, 255, 255, 255), new(180, 120, 255, 255),
    ];

    private readonly Vector2[] start = new Vector2[Pieces];
    private readonly Vector2[] velocity = new Vector2[Pieces];
    private readonly float[] spin = new float[Pieces];
    private readonly float[] phase = new float[Pieces];
    private readonly float[] size = new float[Pieces];
    private readonly float[] life = new float[Pieces];
    private readonly byte[] colour = new byte[Pieces];
    private uint seed;
    private bool running;
    private double startedAt;

    public Celebration(uint seed = 0x9E3779B9u) => this.seed = seed == 0 ? 1u : seed;

    public bool Running => running;

    /// <summary>Throws a new burst at <paramref name="time"/> (game seconds); screen shares go from 0 to 1 down, 0 to aspect across.</summary>
    public void Start(double time, float aspect)
    {
        startedAt = time;
        running = true;
        for (int i = 0; i < Pieces; i++)
        {
            bool left = (i & 1) == 0;
            start[i] = new Vector2(left ? 0.04f * aspect : 0.96f * aspect, 0.78f + 0.04f * Next());
            // Up and inward, spread over some 35 degrees around 70 degrees from the ground.
            float angle = (58f + 35f * Next()) * MathF.PI / 180f;
            float speed = 1.45f + 0.75f * Next();
            velocity[i] = new Vector2(MathF.Cos(angle) * speed * (left ? 1 : -1) * 0.55f, -MathF.Sin(angle) * speed);
            spin[i] = (Next() * 2 - 1) * 9f;
            phase[i] = Next() * MathF.Tau;
            size[i] = 0.010f + 0.008f * Next();
            life[i] = Duration * (0.7f + 0.3f * Next());
            colour[i] = (byte)(Next() * palette.Length);
        }
    }

    public void Stop() => running = false;

    /// <summary>
    /// Piece <paramref name="i"/> at <paramref name="seconds"/> after the burst: its centre (screen
    /// heights), turn (radians) and opacity (0 once it has faded out).
    /// </summary>
    public void Sample(int i, float seconds, out Vector2 at, out float turn, out float alpha)
    {
        float t = MathF.Max(0, seconds);
        float e = 1f - MathF.Exp(-Drag * t);
        // Drag towards a falling speed of Gravity / Drag: x = x0 + v/k (1 - e^-kt); y adds the fall.
        float fall = Gravity / Drag;
        var v = velocity[i];
        float x = start[i].X + v.X / Drag * e + 0.012f * MathF.Sin(phase[i] + 7f * t) * MathF.Min(1, t * 2);
        float y = start[i].Y + (v.Y - fall) / Drag * e + fall * t;
        at = new Vector2(x, y);
        turn = phase[i] + spin[i] * t;
        float left = life[i] - t;
        alpha = left <= 0 ? 0 : MathF.Min(1f, left / 0.35f);
    }

    /// <summary>Draws the pieces at game time <paramref name="now"/> on a screen of the given size, and ends the burst when all have faded.</summary>
    public void Draw(double now, int width, int height)
    {
        if (!running) return;
        float seconds = (float)(now - startedAt);
        if (seconds >= Duration)
        {
            running = false;
            return;
        }
        float h = height;
        for (int i = 0; i < Pieces; i++)
        {
            Sample(i, seconds, out var at, out float turn, out float alpha);
            if (alpha <= 0) continue;
            float s = size[i] * h;
            // A piece turning over shows its edge: its width follows the cosine of the turn.
            float w = s * (0.25f + 0.75f * MathF.Abs(MathF.Cos(turn * 0.7f)));
            var c = palette[colour[i]];
            c.A = (byte)(c.A * alpha);
            var rect = new Rectangle(at.X * h, at.Y * h, w, s * 0.6f);
            Raylib.DrawRectanglePro(rect, new Vector2(w / 2, s * 0.3f), turn * (180f / MathF.PI), c);
        }
    }

    /// <summary>xorshift32: the same burst from the same seed, without an allocating random source.</summary>
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / (1 << 24));
    }
}
