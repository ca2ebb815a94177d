using Engine;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// A short fade over each scene as it comes on: the scene is loaded and running from its first frame,
/// and a veil of the splash's colour is drawn over it, clearing over <see cref="Seconds"/>. It is drawn
/// only, so no load, readiness step or level step waits for it. Real time, so a stalled first frame
/// does not stretch it.
/// </summary>
internal sealed class SceneFade
{
    public const float Seconds = 0.2f;

    private static readonly RColor veil = new(27, 34, 51, 255);

    private int seenLoads = -1;
    private double startedAt;
    private float opacity;

    /// <summary>The veil's opacity this frame, 1 on a scene's first frame down to 0.</summary>
    public float Opacity => opacity;

    /// <summary>How opaque the veil is <paramref name="seconds"/> after the scene came on.</summary>
    public static float OpacityAt(double seconds)
    {
        if (seconds <= 0) return 1f;
        if (seconds >= Seconds) return 0f;
        float k = (float)(seconds / Seconds);
        return (1f - k) * (1f - k);
    }

    public void Update(Runtime runtime, double realTime)
    {
        if (runtime.SceneLoads != seenLoads)
        {
            // The very first scene comes with the window itself: nothing was there to fade from.
            bool first = seenLoads < 0;
            seenLoads = runtime.SceneLoads;
            startedAt = first ? double.NegativeInfinity : realTime;
        }
        opacity = OpacityAt(realTime - startedAt);
    }

    public void Draw(int width, int height)
    {
        if (opacity > 0) Paint.Rect(0, 0, width, height, Paint.Alpha(veil, opacity));
    }
}
