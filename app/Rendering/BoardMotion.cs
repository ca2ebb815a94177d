using System.Numerics;
using Engine;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// How the renderer moves parts of the board that the game holds still: the top cube of the
/// selected column lifts (and settles again when the selection ends without a move), and a column
/// that refused a tap shakes sideways with its cubes. Only the picture moves: positions in the scene
/// graph, and so taps, flights and the game's own state, are left as they are.
/// </summary>
internal sealed class BoardMotion
{
    /// <summary>How far the picked cube rises above its slot, in world units.</summary>
    public const float LiftHeight = 0.38f;

    /// <summary>Seconds of game time to rise; settling back takes as long.</summary>
    public const float LiftSeconds = 0.12f;

    /// <summary>Widest swing of a shaking column, in world units.</summary>
    public const float ShakeAmplitude = 0.16f;

    /// <summary>Swings left and right over the whole shake.</summary>
    public const float ShakeCycles = 3.5f;

    private readonly List<Columnbehavior> shaking = [];
    private readonly List<float> shakeOffsets = [];
    private Columnbehavior? selected;
    private CubeNumber? lifted;
    private double liftedAt;
    private CubeNumber? settling;
    private double settleAt;
    private float settleFrom;
    private float liftNow;
    private float settleNow;

    /// <summary>Height of the picked cube <paramref name="seconds"/> after it was picked: eases up to <see cref="LiftHeight"/>.</summary>
    public static float LiftOffset(float seconds)
    {
        if (seconds <= 0) return 0;
        float k = MathF.Min(1f, seconds / LiftSeconds);
        return LiftHeight * (1f - (1f - k) * (1f - k));
    }

    /// <summary>Height of a cube let go <paramref name="seconds"/> ago from <paramref name="from"/>: eases back down to its slot.</summary>
    public static float SettleOffset(float from, float seconds)
    {
        if (seconds <= 0) return from;
        float k = MathF.Min(1f, seconds / LiftSeconds);
        return from * (1f - k * k);
    }

    /// <summary>
    /// Sideways offset of a column whose refusal feedback reads <paramref name="shake"/> (1 at the
    /// refusal, 0 at rest): a swing that starts and ends on the column's place and dies away.
    /// </summary>
    public static float ShakeOffset(float shake)
    {
        if (shake <= 0) return 0;
        float s = MathF.Min(shake, 1f);
        return ShakeAmplitude * s * MathF.Sin((1f - s) * ShakeCycles * MathF.Tau);
    }

    /// <summary>Reads the selection and the columns' refusals for this frame's picture.</summary>
    public void Prepare(Runtime runtime, Camera camera)
    {
        double now = runtime.Clocks.GameTime;
        var interaction = camera.GameObject.GetComponent<Interaction>();
        var column = Live.Is(interaction) && Live.Is(interaction.currentcolumn) ? interaction.currentcolumn : null;
        var top = column?.lastcube();
        if (!Live.Is(top)) top = null;
        if (!ReferenceEquals(column, selected) || !ReferenceEquals(top, lifted))
        {
            // The cube that was up comes down from wherever it had got to, unless it is flying off.
            if (lifted is not null && Live.Is(lifted) && !lifted.InFlight && liftNow > 0)
            {
                settling = lifted;
                settleFrom = liftNow;
                settleAt = now;
            }
            selected = column;
            lifted = top;
            liftedAt = now;
        }
        liftNow = lifted is not null && !lifted.InFlight ? LiftOffset((float)(now - liftedAt)) : 0;
        if (settling is not null && (!Live.Is(settling) || settling.InFlight || ReferenceEquals(settling, lifted)
            || SettleOffset(settleFrom, (float)(now - settleAt)) <= 0))
            settling = null;

        shaking.Clear();
        shakeOffsets.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!Live.Is(o) || !o.ActiveInHierarchy) continue;
            var feedback = o.GetComponent<RefusalFeedback>();
            if (feedback is null) continue;
            float dx = ShakeOffset(feedback.Shake);
            var col = o.GetComponent<Columnbehavior>();
            if (dx == 0 || col is null) continue;
            shaking.Add(col);
            shakeOffsets.Add(dx);
        }
        settleNow = settling is null ? 0 : SettleOffset(settleFrom, (float)(now - settleAt));
    }

    /// <summary>Whether any part of the board is drawn away from its place this frame.</summary>
    public bool Any => liftNow > 0 || settleNow > 0 || shaking.Count > 0;

    /// <summary>Where this frame's picture draws the object, relative to where the scene holds it.</summary>
    public Vector3 OffsetOf(GameObject o)
    {
        if (!Any) return Vector3.Zero;
        var offset = Vector3.Zero;
        if (lifted is not null && ReferenceEquals(lifted.GameObject, o)) offset.Y += liftNow;
        else if (settling is not null && ReferenceEquals(settling.GameObject, o)) offset.Y += settleNow;
        for (int i = 0; i < shaking.Count; i++)
            if (Belongs(shaking[i], o)) offset.X += shakeOffsets[i];
        return offset;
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
