using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>A numbered cube. It rests on its slot (<see cref="gopos"/>) or flies to it on a fixed parabola.</summary>
public sealed class CubeNumber : Component
{
    private const float Gravity = 100f;

    public float number;
    public Vector3 gopos;
    public float horspeed = 12f;
    public float t;
    public float time;
    public Vector3 curpos;
    public float horvel;
    public float vervel;

    protected override void Awake()
    {
        // The number is written once, in the document; the label follows it.
        var label = GameObject.GetComponentInChildren<WorldText>(includeInactive: true);
        if (label is not null) label.text = number.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start() => GameObject.Position = gopos;

    protected override void Update()
    {
        if (t < time)
        {
            GameObject.Position = new Vector3(
                curpos.X + t * horvel,
                curpos.Y + vervel * t - Gravity * t * t,
                curpos.Z);
            t += Clock.DeltaTime;
        }
        else
        {
            GameObject.Position = gopos;
        }
    }

    public bool InFlight => t < time;

    public void setnewtargetposition(Vector3 newpos)
    {
        gopos = newpos;
        curpos = GameObject.Position;
        t = 0f;
        float dx = newpos.X - curpos.X;
        horvel = dx > 0f ? horspeed : -horspeed;
        time = dx / horvel;
        if (time != 0f) vervel = (newpos.Y - curpos.Y) / time + time * Gravity;
    }
}
