using System.Runtime.InteropServices;
using Dicemoor.Engine;

namespace Dicemoor.Desktop;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C in the terminal) close the game as its own quit does: the
/// main loop ends, the local store is saved and the embedded server stops. A second signal while closing
/// is left to end the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(App app)
    {
        _registrations = [Register(PosixSignal.SIGTERM, app), Register(PosixSignal.SIGINT, app)];
    }

    private PosixSignalRegistration Register(PosixSignal signal, App app) => PosixSignalRegistration.Create(signal, context =>
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        app.MainThread.Post(() =>
        {
            app.Log.Info($"Closing on {signal}");
            app.RequestQuit();
        });
    });

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
