// SIGTERM and SIGINT (Ctrl+C) ask the main loop to end as a closed window does, instead of killing the process
// mid-frame: the loop finishes its frame, the game saves and the service it hosts tells its peers before the exit.
using System.Runtime.InteropServices;
using Redline.Engine;

namespace Redline.Desktop.Hosting;

internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public StopSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>Set once a stop signal has come; the loop ends at the end of its frame.</summary>
    public bool Requested => _requested;

    private void Handle(PosixSignalContext context)
    {
        // Keep the process alive: the loop ends it in order. A second signal while it closes changes nothing.
        context.Cancel = true;
        if (_requested) return;
        _requested = true;
        Log.Info($"{context.Signal} received: closing");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
