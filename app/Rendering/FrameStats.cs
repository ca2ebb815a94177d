using System.Diagnostics;
using System.Globalization;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The window's own frame timer: the CPU time of each frame's work (input, the engine tick, walking
/// the scene and handing the draw calls to OpenGL; not the buffer swap and the wait for vsync), the
/// bytes each frame allocated on the managed heap, and when the first frame appeared.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames before this one count as warm-up for the allocation figure (first scene loads, first draws).</summary>
    public const int WarmUpFrames = 120;

    private readonly float[] cpuMs;
    private readonly float[] frameMs;
    private int count;
    private long steadyAllocated;
    private int steadyFrames, allocatingFrames;
    private double firstFrameMs = double.NaN;

    public FrameStats(int capacity = 1 << 16)
    {
        cpuMs = new float[capacity];
        frameMs = new float[capacity];
    }

    public int Frames { get; private set; }

    public void Record(long cpuTicks, long frameTicks, long allocatedBytes)
    {
        Frames++;
        int i = count < cpuMs.Length ? count++ : Frames % cpuMs.Length;
        cpuMs[i] = (float)(cpuTicks * 1000.0 / Stopwatch.Frequency);
        frameMs[i] = (float)(frameTicks * 1000.0 / Stopwatch.Frequency);
        if (Frames > WarmUpFrames)
        {
            steadyFrames++;
            steadyAllocated += allocatedBytes;
            if (allocatedBytes > 0) allocatingFrames++;
        }
    }

    /// <summary>Milliseconds from the start of the process to the end of the first frame.</summary>
    public void FirstFrameShown()
    {
        if (!double.IsNaN(firstFrameMs)) return;
        firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public static double Percentile(float[] sortedValues, int n, double p)
    {
        if (n == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return sortedValues[Math.Clamp(rank, 0, n - 1)];
    }

    public string Report()
    {
        // The first frame carries the compilation of every drawing path; it is reported on its own.
        int skip = Math.Min(1, count);
        int n = count - skip;
        var cpu = cpuMs[skip..count];
        var frame = frameMs[skip..count];
        Array.Sort(cpu);
        Array.Sort(frame);
        var ci = CultureInfo.InvariantCulture;
        return string.Create(ci,
            $"""
            frames: {Frames} (figures over frames 2 to {count})
            cpu ms per frame: median {Percentile(cpu, n, 50):0.000}, p99 {Percentile(cpu, n, 99):0.000}, max {(n > 0 ? cpu[n - 1] : double.NaN):0.000}
            frame interval ms: median {Percentile(frame, n, 50):0.00}, p99 {Percentile(frame, n, 99):0.00}
            first frame: {firstFrameMs:0} ms after process start
            managed allocations after frame {WarmUpFrames}: {steadyAllocated} bytes in {steadyFrames} frames ({allocatingFrames} frames allocated)
            """);
    }
}
