using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (the session ending, Ctrl+C, the terminal closing) ask the frame loop to end, so the
/// app quits on its main thread the normal way and saves what it saves on quit. A second signal before the loop
/// has ended is not held back: the process ends as it would have without this.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>The signal that asked for the end, once one has.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var s and not 0 ? (PosixSignal)s : null;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
