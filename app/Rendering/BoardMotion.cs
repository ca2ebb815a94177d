using System.Numerics;
using Engine;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// How the renderer moves parts of the board that the game holds still, as the board's read model
/// (<see cref="BoardView"/>) tells it: the top cube of the selected column lifts (and settles again when
/// the selection ends without a move), a column that refused a tap shakes sideways with its cubes and
/// its pill flashes, and a selected spare column shows the selected look on its base. Only the picture
/// changes: positions and materials in the scene graph, and so taps, flights and the game's own state,
/// are left as they are.
/// </summary>
internal sealed class BoardMotion
{
    /// <summary>How far the picked cube rises above its slot, as a share of the cube's own height.</summary>
    public const float LiftShare = 0.5f;

    /// <summary>Seconds of game time to rise; settling back takes as long.</summary>
    public const float LiftSeconds = 0.12f;

    /// <summary>Widest swing of a shaking column, as a share of the screen's height (16 px at 960).</summary>
    public const float ShakeShare = 1f / 60f;

    /// <summary>Swings left and right over the whole shake.</summary>
    public const float ShakeCycles = 3.5f;

    private readonly List<Columnbehavior> shaking = [];
    private readonly List<float> shakeOffsets = [];
    private readonly List<GameObject> flashing = [];
    private readonly List<float> flashes = [];
    private BoardView? board;
    private float liftNow, settleNow;
    private GameObject? spareBase;

    /// <summary>The read model of the board on screen, or none.</summary>
    public BoardView? Board => board;

    /// <summary>Share of the full lift <paramref name="seconds"/> after the pick: eases up to 1.</summary>
    public static float LiftOffset(float seconds)
    {
        if (seconds <= 0) return 0;
        float k = MathF.Min(1f, seconds / LiftSeconds);
        return 1f - (1f - k) * (1f - k);
    }

    /// <summary>Height of a cube let go <paramref name="seconds"/> ago from <paramref name="from"/>: eases back down to its slot.</summary>
    public static float SettleOffset(float from, float seconds)
    {
        if (seconds <= 0) return from;
        float k = MathF.Min(1f, seconds / LiftSeconds);
        return from * (1f - k * k);
    }

    /// <summary>
    /// Share of the widest swing of a column whose refusal feedback reads <paramref name="shake"/> (1 at
    /// the refusal, 0 at rest): a swing that starts and ends on the column's place and dies away.
    /// </summary>
    public static float ShakeOffset(float shake)
    {
        if (shake <= 0) return 0;
        float s = MathF.Min(shake, 1f);
        return s * MathF.Sin((1f - s) * ShakeCycles * MathF.Tau);
    }

    /// <summary>How far the lifted cube is drawn above its slot, in world units: a share of its height.</summary>
    public static float LiftHeightOf(CubeNumber cube) => MathF.Abs(cube.GameObject.LossyScale.Y) * LiftShare;

    /// <summary>Reads the board's selection, let-go cube and refusals for this frame's picture on a screen of the given size.</summary>
    public void Prepare(Runtime runtime, Camera camera, int width, int height)
    {
        double now = runtime.Clocks.GameTime;
        board = camera.GameObject.GetComponent<BoardView>();
        if (board is not null && !Live.Is(board)) board = null;
        liftNow = settleNow = 0;
        spareBase = null;
        shaking.Clear();
        shakeOffsets.Clear();
        flashing.Clear();
        flashes.Clear();
        if (board is null) return;

        var lifted = board.Lifted;
        if (lifted is not null && Live.Is(lifted) && !lifted.InFlight)
            liftNow = LiftOffset((float)(now - board.SelectedAt)) * LiftHeightOf(lifted);
        var letGo = board.LetGo;
        if (letGo is not null && Live.Is(letGo) && !letGo.InFlight && !ReferenceEquals(letGo, lifted))
            settleNow = SettleOffset(LiftHeightOf(letGo), (float)(now - board.LetGoAt));

        var selected = board.Selected;
        if (selected is not null && Live.Is(selected) && !board.IsTarget(selected) && selected.GameObject.Children.Count > 0)
            spareBase = selected.GameObject.Children[0];

        var columns = board.Columns;
        var feedback = board.Refusals;
        for (int i = 0; i < columns.Count; i++)
        {
            float shake = Live.Is(feedback[i]) ? feedback[i].Shake : 0f;
            var col = columns[i];
            if (shake <= 0 || !Live.Is(col) || !col.GameObject.ActiveInHierarchy) continue;
            float dx = ShakeOffset(shake) * ShakeShare * height / PixelsPerUnit(camera, col.GameObject.Position, width, height);
            if (dx != 0)
            {
                shaking.Add(col);
                shakeOffsets.Add(dx);
            }
            if (BoardView.PillOf(col) is { } pill)
            {
                flashing.Add(pill);
                // Three flashes over the shake.
                flashes.Add(shake * (0.5f + 0.5f * MathF.Cos((1f - shake) * 3f * MathF.Tau)));
            }
        }
    }

    /// <summary>Screen pixels per world unit across, at a point's depth.</summary>
    private static float PixelsPerUnit(Camera camera, Vector3 at, int width, int height)
    {
        var a = camera.WorldToScreenPoint(at, width, height, out _);
        var b = camera.WorldToScreenPoint(at + Vector3.UnitX, width, height, out _);
        return MathF.Max(1e-3f, Vector2.Distance(a, b));
    }

    /// <summary>Whether any part of the board is drawn away from its place this frame.</summary>
    public bool Any => liftNow > 0 || settleNow > 0 || shaking.Count > 0;

    /// <summary>Where this frame's picture draws the object, relative to where the scene holds it.</summary>
    public Vector3 OffsetOf(GameObject o)
    {
        if (!Any || board is null) return Vector3.Zero;
        var offset = Vector3.Zero;
        if (liftNow > 0 && board.Lifted is { } lifted && ReferenceEquals(lifted.GameObject, o)) offset.Y += liftNow;
        else if (settleNow > 0 && board.LetGo is { } letGo && ReferenceEquals(letGo.GameObject, o)) offset.Y += settleNow;
        for (int i = 0; i < shaking.Count; i++)
            if (Belongs(shaking[i], o)) offset.X += shakeOffsets[i];
        return offset;
    }

    /// <summary>The material colour this frame's picture gives the object instead of its own: the selected look on a selected spare column's base.</summary>
    public bool LookOf(GameObject o, out Material? look)
    {
        look = null;
        if (spareBase is null || !ReferenceEquals(spareBase, o) || board?.SelectedLook is not { } selected) return false;
        look = selected;
        return true;
    }

    /// <summary>How strongly a pill flashes for its column's refusal this frame, 0 to 1.</summary>
    public float PillFlash(GameObject o)
    {
        for (int i = 0; i < flashing.Count; i++)
            if (ReferenceEquals(flashing[i], o)) return flashes[i];
        return 0f;
    }

    /// <summary>The column's own object, its parts below it, and the cubes it holds.</summary>
    private static bool Belongs(Columnbehavior column, GameObject o)
    {
        var root = column.GameObject;
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        var cubes = column.cubes;
        for (int i = 0; i < cubes.Count; i++)
            if (ReferenceEquals(cubes[i].GameObject, o)) return true;
        return false;
    }
}
