using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// One picture of the game, bottom to top: the background and the level through the main camera, the
/// level's canvas, the win's confetti, the world's markers (tutorial hand, hint), the canvases the SDK
/// opens over the level (consent dialog, A/B panel), the pause overlay and the debug console; drawn into
/// the 9:16 screen (in the engine's screen pixels), which is then placed letterboxed in the window with
/// plain bars around it.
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
    private RenderTexture2D screen;
    private bool hasScreen;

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
    /// <param name="windowWidth">The window in render pixels: a screen that fills it needs no bars.</param>
    /// <param name="dpi">Render pixels per window unit: Raylib scales 2D drawing on the window by it, so it is undone here.</param>
    public void Draw(Runtime runtime, Letterbox box, int windowWidth, int windowHeight, float dpi, double realTime, bool paused)
    {
        int width = box.Width, height = box.Height;
        if (width <= 0 || height <= 0) return;
        if (width == windowWidth && height == windowHeight)
        {
            // No bars: the screen is the window, drawn straight into it.
            DrawScreen(runtime, width, height, dpi, realTime, paused);
            return;
        }
        EnsureScreen(width, height);

        // Otherwise the screen is drawn on its own surface, so that the camera's aspect, the canvases and
        // the scissor rectangles all see the 9:16 screen and never the window around it. No window scale
        // applies inside it.
        Raylib.BeginTextureMode(screen);
        DrawScreen(runtime, width, height, 1f, realTime, paused);
        Raylib.EndTextureMode();

        Raylib.ClearBackground(BarColour);
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        // The screen's pixels replace the window's as they are: blending would mix in the alpha that
        // translucent drawing leaves on the surface.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render surface is stored bottom-up: the source rectangle's negative height turns it upright.
        Raylib.DrawTextureRec(screen.Texture, new Rectangle(0, 0, width, -height), new Vector2(box.X, box.Y), RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.PopMatrix();
    }

    /// <summary>Canvases up to this sort order are the level's own; the SDK's and the host's go over the world's markers and the confetti.</summary>
    public const int LevelCanvasOrder = 0;

    private void DrawScreen(Runtime runtime, int width, int height, float dpi, double realTime, bool paused)
    {
        var camera = Camera.MainOf(runtime);
        Raylib.ClearBackground(Paint.Rl(camera?.backgroundColor ?? new Engine.Color(40, 44, 60)));
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        LevelRenderer.DrawBackground(camera, width, height);
        Rlgl.PopMatrix();
        if (camera is not null)
        {
            Rlgl.DisableBackfaceCulling();
            level.DrawWorld(runtime, camera, width, height);
            Rlgl.EnableBackfaceCulling();
        }
        var board = camera is null ? null : level.Motion.Board;
        win.Update(runtime, board);
        if (win.Began) celebration.Start(win.ShownAt, (float)width / height);
        else if (!win.Shown) celebration.Stop();
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        canvas.Draw(runtime, width, height, dpi, camera is null ? null : level.Motion, win, maxSortOrder: LevelCanvasOrder);
        celebration.Draw(runtime.Clocks.GameTime, width, height);
        // Markers point at canvas controls too (RETRY), so they go over the level's canvas; what the SDK
        // opens over the level (the consent dialog, the A/B panel), the pause and the console go over them.
        if (camera is not null) level.DrawMarkers(camera, width, height, realTime);
        canvas.Draw(runtime, width, height, dpi, minSortOrder: LevelCanvasOrder + 1);
        if (paused) DrawPaused(width, height);
        Console.Draw(width, height, dpi);
        Rlgl.PopMatrix();
    }

    private void EnsureScreen(int width, int height)
    {
        if (hasScreen && screen.Texture.Width == width && screen.Texture.Height == height) return;
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        screen = Raylib.LoadRenderTexture(width, height);
        hasScreen = true;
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
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        hasScreen = false;
        level.Dispose();
        fonts.Dispose();
    }
}
