using System.Runtime.InteropServices;

namespace Quillon.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C in the terminal) end a run the way closing the window does. The signal
/// arrives on a thread of its own and only leaves its name here; the <see cref="HostLoop"/>, on the
/// main thread, sees it after the frame it is in and ends the run there: the session quits (progress
/// saved), the data folder is let go and the exit status is 0. A second signal while the first still
/// waits is not held back: the process ends at once, for a loop that no longer turns.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private string? received;

    /// <summary>Listens for SIGTERM and SIGINT until disposed.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.On));
        return signals;
    }

    /// <summary>The name of the signal that asked the run to end ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Received => Volatile.Read(ref received);

    /// <summary>Notes that <paramref name="name"/> asked the run to end; false when one already had (the caller lets it through).</summary>
    public bool Receive(string name) => Interlocked.CompareExchange(ref received, name, null) is null;

    private void On(PosixSignalContext context) => context.Cancel = Receive(context.Signal.ToString());

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
