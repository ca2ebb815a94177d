using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// One picture of the game, bottom to top: the background and the level through the main camera, the
/// level's canvas, the win's confetti, the world's markers (tutorial hand, hint), the canvases the SDK
/// opens over the level (consent dialog, A/B panel), the pause overlay and the debug console; drawn into
/// the 9:16 screen (in the engine's screen pixels), placed letterboxed in the window with plain bars
/// around it.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    /// <summary>The plain bars beside or above and below the screen.</summary>
    public static readonly RColor BarColour = ScreenArea.BarColour;

    private static readonly byte[] pausedLabel = Utf8Text.Encode("PAUSED");

    private readonly Fonts fonts;
    private readonly LevelRenderer level;
    private readonly CanvasRenderer canvas;
    private readonly WinMoment win = new();
    private readonly Celebration celebration = new();
    private readonly SceneFade fade = new();

    public FrameRenderer(ConsoleLogSink log, Task<FontAtlas?[]> preparedFonts, LinkNote linkNote)
    {
        LinkNote = linkNote;
        fonts = new Fonts(preparedFonts);
        level = new LevelRenderer(fonts);
        canvas = new CanvasRenderer(fonts);
        Console = new DebugConsole(log, fonts);
    }

    public DebugConsole Console { get; }

    /// <summary>The note of a link that could not be opened, drawn over the screen while it shows.</summary>
    public LinkNote LinkNote { get; }
    public bool UsesTrueType => fonts.UsesTrueType;

    /// <summary>Draws ahead what the last frame asked for (the hand's picture). It switches the drawing
    /// surface, so it is called before the frame's drawing begins.</summary>
    public void Prepare() => level.PrepareMarkers();

    /// <param name="box">Where the screen sits in the window, in render pixels; its size is the engine's screen.</param>
    /// <param name="windowWidth">The window in render pixels.</param>
    /// <param name="dpi">Render pixels per window unit: Raylib scales 2D drawing on the window by it, so it is undone here.</param>
    public void Draw(Runtime runtime, Letterbox box, int windowWidth, int windowHeight, float dpi, double realTime, bool paused)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var area = ScreenArea.Begin(box, windowWidth, windowHeight);
        DrawScreen(runtime, area, dpi, realTime, paused);
        area.End();
    }

    /// <summary>Canvases up to this sort order are the level's own; the SDK's and the host's go over the world's markers and the confetti.</summary>
    public const int LevelCanvasOrder = 0;

    private void DrawScreen(Runtime runtime, ScreenArea area, float dpi, double realTime, bool paused)
    {
        int width = area.Width, height = area.Height;
        var camera = Camera.MainOf(runtime);
        area.Clear(Paint.Rl(camera?.backgroundColor ?? new Engine.Color(40, 44, 60)));
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        LevelRenderer.DrawBackground(camera, width, height);
        Rlgl.PopMatrix();
        if (camera is not null)
        {
            Rlgl.DisableBackfaceCulling();
            level.DrawWorld(runtime, camera, area);
            Rlgl.EnableBackfaceCulling();
        }
        var board = camera is null ? null : level.Motion.Board;
        win.Update(runtime, board);
        if (win.Began) celebration.Start(win.ShownAt, (float)width / height);
        else if (!win.Shown) celebration.Stop();
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        canvas.Draw(runtime, area, camera is null ? null : level.Motion, win, maxSortOrder: LevelCanvasOrder);
        celebration.Draw(runtime.Clocks.GameTime, width, height);
        // Markers point at canvas controls too (RETRY), so they go over the level's canvas; what the SDK
        // opens over the level (the consent dialog, the A/B panel), the pause and the console go over them.
        if (camera is not null) level.DrawMarkers(camera, width, height, realTime);
        canvas.Draw(runtime, area, minSortOrder: LevelCanvasOrder + 1);
        fade.Update(runtime, realTime);
        fade.Draw(width, height);
        if (paused) DrawPaused(width, height);
        LinkNote.Draw(fonts, width, height, realTime);
        Console.Draw(area);
        Rlgl.PopMatrix();
    }

    /// <summary>The game waits for the window to come back: the screen dims and says so.</summary>
    private void DrawPaused(int width, int height)
    {
        Paint.Rect(0, 0, width, height, new RColor(8, 10, 18, 170));
        float size = MathF.Round(height * 0.06f);
        var font = fonts.Pick(size, true);
        float w = Fonts.Measure(font, pausedLabel, size);
        Fonts.Draw(font, pausedLabel, new Vector2(MathF.Round((width - w) / 2), MathF.Round((height - size) / 2)), size, RColor.White);
    }

    public void Dispose()
    {
        level.Dispose();
        fonts.Dispose();
    }
}
