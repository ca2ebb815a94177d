using System.Runtime.CompilerServices;
using EImage = Engine.Image;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// A filled image (the splash bar) drawn moving to each new fill amount over <see cref="Seconds"/>
/// instead of jumping. Drawn only: the image's <c>fillAmount</c> is what the game set, at once. An
/// image is shown at its amount when first seen; each change starts from what was drawn at that moment.
/// </summary>
internal sealed class FillMotion
{
    public const float Seconds = 0.2f;

    private sealed class Motion
    {
        public float From, To;
        public double Since;
    }

    private readonly ConditionalWeakTable<EImage, Motion> motions = [];

    /// <summary>The amount to draw at <paramref name="now"/> (game time) for an image whose amount is <paramref name="amount"/>.</summary>
    public float Shown(EImage image, float amount, double now)
    {
        if (!motions.TryGetValue(image, out var m))
        {
            motions.Add(image, new Motion { From = amount, To = amount, Since = now });
            return amount;
        }
        if (amount != m.To)
        {
            m.From = At(m, now);
            m.To = amount;
            m.Since = now;
        }
        return At(m, now);
    }

    private static float At(Motion m, double now)
    {
        float e = Ease(now - m.Since);
        return e >= 1f ? m.To : m.From + (m.To - m.From) * e;
    }

    /// <summary>0 to 1 over <see cref="Seconds"/>, starting and ending gently.</summary>
    public static float Ease(double seconds)
    {
        if (seconds <= 0) return 0f;
        if (seconds >= Seconds) return 1f;
        float k = (float)(seconds / Seconds);
        return k * k * (3f - 2f * k);
    }
}
