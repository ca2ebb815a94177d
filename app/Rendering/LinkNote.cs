using System.Collections.Concurrent;
using Engine;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// A link the desktop could not open, shown to the player: "Could not open the link: URL" in a note at
/// the top of the screen for <see cref="Seconds"/> (real time), the link put on the clipboard and the
/// failure written to the log. The opener reports from any thread (<see cref="Report"/>); the main
/// thread takes the reports once a frame (<see cref="Update"/>), so only it touches the log and the window.
/// </summary>
internal sealed class LinkNote
{
    public const string Prefix = "Could not open the link: ";
    public const float Seconds = 4f;

    // The last part of the note's time, in which it fades out.
    private const float FadeSeconds = 0.4f;

    private readonly ConcurrentQueue<LinkFailure> reported = new();
    private readonly TextBlock block = new();
    private string? text;
    private double since;

    /// <summary>Any thread: a link could not be opened.</summary>
    public void Report(LinkFailure failure) => reported.Enqueue(failure);

    /// <summary>Main thread, once a frame: takes what was reported, logs it, copies the link (<paramref name="copy"/>) and shows the newest.</summary>
    public void Update(Runtime runtime, double now, Action<string>? copy)
    {
        while (reported.TryDequeue(out var failure))
        {
            runtime.Log.Error(failure.Message);
            copy?.Invoke(failure.Url);
            text = Prefix + failure.Url;
            since = now;
        }
    }

    /// <summary>The note's text at <paramref name="now"/>, or null when none shows.</summary>
    public string? Shown(double now) => text is not null && now - since < Seconds ? text : null;

    /// <summary>How opaque the note is at <paramref name="now"/>: whole, then fading out at its end.</summary>
    public float Opacity(double now)
    {
        if (Shown(now) is null) return 0f;
        double left = Seconds - (now - since);
        return left >= FadeSeconds ? 1f : (float)(left / FadeSeconds);
    }

    public void Draw(Fonts fonts, int width, int height, double now)
    {
        if (Shown(now) is not { } shown) return;
        float alpha = Opacity(now);
        float px = MathF.Max(14, MathF.Round(height * 0.022f));
        float margin = MathF.Round(width * 0.05f), pad = MathF.Round(px * 0.7f);
        float w = width - 2 * margin;
        block.Update(fonts.Pick(px, false), shown, px, w - 2 * pad);
        float h = block.LineCount * px * TextBlock.LineHeight + 2 * pad;
        float y = MathF.Round(height * 0.17f);
        Paint.RoundedRect(margin, y, w, h, px * 0.6f, Paint.Alpha(new RColor(14, 18, 30, 250), alpha));
        Paint.RoundedRect(margin, y, w, MathF.Max(2, px * 0.18f), px * 0.09f, Paint.Alpha(new RColor(239, 71, 111, 255), alpha));
        block.Draw(margin + pad, y + pad, w - 2 * pad, h - 2 * pad, TextAlignment.Center, Paint.Alpha(RColor.White, alpha), System.Numerics.Vector2.Zero);
    }
}
