namespace Engine;

/// <summary>The runtime's clocks: game time (scaled, stands still at time scale 0) and real time.</summary>
public sealed class Clocks
{
    internal double gameTime;
    internal double realTime;
    internal float deltaTime;
    internal long frameCount;
    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    public double GameTime => gameTime;
    public double RealTime => realTime;

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        realTime += dt;
        deltaTime = dt * timeScale;
        gameTime += deltaTime;
        frameCount++;
    }
}

/// <summary>Static view of the current runtime's clocks.</summary>
public static class Clock
{
    private static Clocks C => Runtime.Current.Clocks;

    /// <summary>Game time in seconds since start-up.</summary>
    public static float Time => (float)C.gameTime;

    /// <summary>Game time of the last frame step (scaled).</summary>
    public static float DeltaTime => C.deltaTime;

    /// <summary>Real time in seconds since start-up, not affected by the time scale.</summary>
    public static float RealTimeSinceStartup => (float)C.realTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static long FrameCount => C.frameCount;
}
