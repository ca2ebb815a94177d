using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Window;

/// <summary>
/// A private PulseAudio server with one null sink, for the window's sound test: the game plays into
/// the sink, and <see cref="Recording"/> takes what reaches the sink's monitor through <c>parec</c>,
/// 16-bit mono samples at <see cref="Rate"/>, each read stamped with the test's clock so that a sound
/// can be placed in time. The server and the recorder run in a folder of their own (its runtime and
/// home folder), so nothing of the machine's own sound setup is touched. <see cref="SkipReason"/>
/// says why there is none.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;
    public const string Sink = "quillon_test";

    private readonly Process? server;
    private readonly string dir;

    public string? SkipReason { get; }

    /// <summary>The folder a client uses as XDG_RUNTIME_DIR to find the server.</summary>
    public string RuntimeDir => Path.Combine(dir, "runtime");

    public string Home => Path.Combine(dir, "home");

    public SoundServer()
    {
        dir = Directory.CreateTempSubdirectory("quillon-sound-").FullName;
        Directory.CreateDirectory(RuntimeDir);
        Directory.CreateDirectory(Home);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (LiveWindow.Which("pulseaudio") is not { } pulse || LiveWindow.Which("parec") is null)
        {
            SkipReason = "PulseAudio is not installed (pulseaudio, pulseaudio-utils)";
            return;
        }
        var start = new ProcessStartInfo(pulse)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            // Without the machine's configuration: only the two modules named here.
            ArgumentList = { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                "-L", "module-native-protocol-unix", "-L", $"module-null-sink sink_name={Sink} rate={Rate}" },
        };
        Environ(start);
        server = Process.Start(start)!;
        var error = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (error) error.AppendLine(e.Data); };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        string socket = Path.Combine(RuntimeDir, "pulse", "native");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            lock (error) SkipReason = $"PulseAudio did not come up: {error.ToString().Trim().Split('\n').LastOrDefault()}";
            Stop(server);
            server = null;
        }
    }

    /// <summary>Points a client at this server: its runtime folder and home, no server named elsewhere.</summary>
    public void Environ(ProcessStartInfo start)
    {
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        start.Environment["HOME"] = Home;
        start.Environment.Remove("PULSE_SERVER");
    }

    /// <summary>Starts recording the sink's monitor.</summary>
    public Recording Record() => new(this);

    /// <summary>What the sink played since the recording started; see <see cref="Peak"/>.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process parec;
        private readonly Thread reader;
        private readonly List<short> samples = [];
        // (test clock seconds, samples read by then), one a read.
        private readonly List<(double At, int Count)> stamps = [];
        private readonly Stopwatch clock;

        internal Recording(SoundServer server)
        {
            clock = Stopwatch.StartNew();
            var start = new ProcessStartInfo("parec")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                ArgumentList = { "-d", Sink + ".monitor", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=20", "--raw" },
            };
            server.Environ(start);
            parec = Process.Start(start)!;
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        /// <summary>Seconds on the test's clock since the recording started.</summary>
        public double Now => clock.Elapsed.TotalSeconds;

        private void Read()
        {
            var stream = parec.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            int odd = -1;
            try
            {
                for (int n; (n = stream.Read(buffer, 0, buffer.Length)) > 0;)
                {
                    lock (samples)
                    {
                        int i = 0;
                        if (odd >= 0)
                        {
                            samples.Add((short)(odd | buffer[0] << 8));
                            odd = -1;
                            i = 1;
                        }
                        for (; i + 1 < n; i += 2) samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
                        if (i < n) odd = buffer[i];
                        stamps.Add((Now, samples.Count));
                    }
                }
            }
            catch (IOException) { /* the recorder was stopped */ }
        }

        /// <summary>Samples recorded so far.</summary>
        public int Count
        {
            get { lock (samples) return samples.Count; }
        }

        /// <summary>
        /// The loudest sample (absolute value) of what the sink played between <paramref name="from"/>
        /// and <paramref name="to"/> seconds on the test's clock. A sample's time is that of the read
        /// that brought it, less its place in that read; the recorder's small latency is in it.
        /// </summary>
        public int Peak(double from, double to)
        {
            lock (samples)
            {
                int a = SampleAt(from), b = SampleAt(to);
                int peak = 0;
                for (int i = Math.Max(0, a); i < Math.Min(samples.Count, b); i++) peak = Math.Max(peak, Math.Abs((int)samples[i]));
                return peak;
            }
        }

        // The sample index played at a time of the test's clock, from the nearest read after it.
        private int SampleAt(double t)
        {
            foreach (var (at, count) in stamps)
                if (at >= t) return count - (int)((at - t) * Rate);
            return stamps.Count == 0 ? 0 : stamps[^1].Count + (int)((t - stamps[^1].At) * Rate);
        }

        public void Dispose()
        {
            Stop(parec);
            reader.Join(5000);
            parec.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Stop(Process p)
    {
        if (!p.HasExited) kill(p.Id, 15);
        if (!p.WaitForExit(5000)) p.Kill();
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
            server.Dispose();
        }
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { /* a socket the server left behind goes with the temp folder later */ }
    }
}
