using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// One picture of the game: the background and the level through the main camera, the canvases
/// (the win panel coming in), the win's confetti, the markers, the pause overlay and the debug console, drawn into the 9:16 screen (in the engine's
/// screen pixels), placed letterboxed in the window with plain bars around it.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    /// <summary>The plain bars beside or above and below the screen.</summary>
    public static readonly RColor BarColour = new(12, 12, 16, 255);

    private static readonly byte[] pausedLabel = Utf8Text.Encode("PAUSED");

    private readonly Fonts fonts;
    private readonly LevelRenderer level;
    private readonly CanvasRenderer canvas;
    private readonly WinMoment win = new();
    private readonly Celebration celebration = new();

    public FrameRenderer(ConsoleLogSink log, Task<FontAtlas?[]> preparedFonts)
    {
        fonts = new Fonts(preparedFonts);
        level = new LevelRenderer(fonts);
        canvas = new CanvasRenderer(fonts);
        Console = new DebugConsole(log, fonts);
    }

    public DebugConsole Console { get; }
    public bool UsesTrueType => fonts.UsesTrueType;

    /// <summary>Draws ahead what the last frame asked for (the hand's picture). It switches the drawing
    /// surface, so it is called before the frame's drawing begins.</summary>
    public void Prepare() => level.PrepareMarkers();

    /// <param name="box">Where the screen sits in the window, in render pixels; its size is the engine's screen.</param>
    /// <param name="windowWidth">The window in render pixels.</param>
    /// <param name="dpi">Render pixels per window unit: Raylib scales 2D drawing on the window by it, so it is undone here.</param>
    public void Draw(Runtime runtime, Letterbox box, int windowWidth, int windowHeight, float dpi, double realTime, bool paused)
    {
        int width = box.Width, height = box.Height;
        if (width <= 0 || height <= 0) return;
        if (width != windowWidth || height != windowHeight) Raylib.ClearBackground(BarColour);

        // The screen is drawn straight into the window: a viewport on the 9:16 box with a projection of
        // its own pixels, so that the camera's aspect, the canvases and the clip rectangles see the
        // screen and never the window around it (no second surface to copy, which costs a software
        // renderer as much as the frame itself).
        var windowProjection = Rlgl.GetMatrixProjection();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(box.X, windowHeight - box.Y - height, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        DrawScreen(runtime, new ScreenArea(box.X, box.Y, width, height, windowHeight), dpi, realTime, paused);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(windowProjection);
    }

    private void DrawScreen(Runtime runtime, ScreenArea area, float dpi, double realTime, bool paused)
    {
        int width = area.Width, height = area.Height;
        var camera = Camera.MainOf(runtime);
        win.Update(runtime, camera);
        if (win.Began) celebration.Start(win.ShownAt, (float)width / height);
        else if (!win.Shown) celebration.Stop();
        area.Clear(Paint.Rl(camera?.backgroundColor ?? new Engine.Color(40, 44, 60)));
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        LevelRenderer.DrawBackground(camera, width, height);
        Rlgl.PopMatrix();
        if (camera is not null)
        {
            Rlgl.DisableBackfaceCulling();
            level.DrawWorld(runtime, camera, (float)width / height);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        canvas.Draw(runtime, area, win);
        celebration.Draw(runtime.Clocks.GameTime, width, height);
        // Markers point at canvas controls too (RETRY), so they go over the canvas.
        if (camera is not null) level.DrawMarkers(camera, width, height, realTime);
        if (paused) DrawPaused(width, height);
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
