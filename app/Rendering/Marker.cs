using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The markers drawn over the world: a pointing hand whose fingertip rests on the marked point
/// (bobbing gently, with a ripple as it "taps"), a downward arrow and a pulsing dot. The hand's
/// shapes are made into a picture when its size or colour first appears (<see cref="Prepare"/>, before
/// the next frame), and only placed afterwards.
/// </summary>
internal sealed class Marker : IDisposable
{
    private static readonly RColor Outline = HandImage.Outline;
    private const float Period = 1.1f;

    private HandImage? hand;

    public void Draw(WorldMarker marker, Vector2 tip, float size, double time)
    {
        var colour = Paint.Rl(marker.color);
        // 0 at the top of the bob, 1 when the finger touches the point.
        float phase = (float)(time % Period / Period);
        float press = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        float lift = (1f - press) * 0.14f * size;
        switch (marker.shape)
        {
            case MarkerShape.Hand:
                if (time > 0) Ripple(tip, size, phase);
                if (hand is null || !hand.IsFor(size, colour))
                {
                    hand?.Dispose();
                    hand = new HandImage(size, colour);
                }
                hand.Draw(tip - new Vector2(0, lift));
                break;
            case MarkerShape.Arrow:
                Arrow(tip - new Vector2(0, lift), size, colour);
                break;
            default:
                float r = size * (0.22f + 0.06f * press);
                Paint.Circle(tip, r * 1.6f, Paint.Alpha(colour, 0.25f));
                Paint.Circle(tip, r + size * 0.03f, Outline);
                Paint.Circle(tip, r, colour);
                break;
        }
    }

    private static void Ripple(Vector2 tip, float size, float phase)
    {
        // The ring grows from the moment of touch (phase 0.5) for the rest of the period.
        float t = phase - 0.5f;
        if (t < 0) return;
        float k = t / 0.5f;
        float r = size * (0.08f + 0.32f * k);
        Raylib.DrawRing(tip, r, r + size * 0.035f, 0, 360, 36, new RColor((byte)255, (byte)255, (byte)255, (byte)(170 * (1 - k))));
    }

    private static void Arrow(Vector2 tip, float s, RColor fill)
    {
        var a = tip;
        var b = tip + new Vector2(-0.32f, -0.42f) * s;
        var c = tip + new Vector2(0.32f, -0.42f) * s;
        float o = 0.04f * s;
        Raylib.DrawTriangle(a + new Vector2(0, o * 1.6f), c + new Vector2(o * 1.6f, -o), b + new Vector2(-o * 1.6f, -o), Outline);
        Paint.RoundedRect(tip.X - 0.12f * s - o, tip.Y - 1f * s - o, 0.24f * s + 2 * o, 0.64f * s + 2 * o, 0.06f * s, Outline);
        Raylib.DrawTriangle(a, c, b, fill);
        Paint.RoundedRect(tip.X - 0.12f * s, tip.Y - 1f * s, 0.24f * s, 0.64f * s, 0.05f * s, fill);
    }

    /// <summary>Makes the hand's picture if a frame has asked for a new one; before a frame's drawing starts.</summary>
    public void Prepare() => hand?.MakePicture();

    public void Dispose() => hand?.Dispose();
}
