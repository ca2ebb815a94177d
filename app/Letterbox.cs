using System.Numerics;

namespace Quillon.Desktop;

/// <summary>
/// Where the game's 9:16 screen sits in a window of any shape: as large as fits, centred, with plain
/// bars at the sides (a wider window) or at the top and bottom (a taller one). The engine works in the
/// screen's own pixels; the window's pixels are mapped into them.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        int width = windowWidth, height = windowHeight;
        // Integer cross-multiplication: a window of exactly 9:16 gets no bars at all.
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
            width = Math.Max(1, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight));
        else
            height = Math.Max(1, (int)Math.Round(windowWidth * (double)AspectHeight / AspectWidth));
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window point in the screen's pixels; a point in a bar lands off the screen.</summary>
    public Vector2 ToScreen(Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    /// <summary>A screen point in the window's pixels.</summary>
    public Vector2 ToWindow(Vector2 screenPoint) => new(screenPoint.X + X, screenPoint.Y + Y);
}
