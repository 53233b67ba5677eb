using System.Runtime.InteropServices;
using Drovak.Engine.Core;

namespace Drovak.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the app to close as its close button does: the loop sees
/// <see cref="Requested"/> at the next frame and leaves the normal way, so the store is closed,
/// the room server stopped and the exit code is 0. The runtime's own handling (an abrupt exit)
/// is cancelled.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile int received;

    public QuitSignals(EngineLog log)
    {
        PosixSignalRegistration On(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            if (received == 0)
            {
                log.Debug($"{context.Signal}: closing");
            }
            received = (int)context.Signal;
        });
        registrations = OperatingSystem.IsWindows()
            ? [On(PosixSignal.SIGINT), On(PosixSignal.SIGTERM)]
            : [On(PosixSignal.SIGINT), On(PosixSignal.SIGTERM), On(PosixSignal.SIGHUP)];
    }

    public bool Requested => received != 0;

    public PosixSignal Signal => (PosixSignal)received;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
