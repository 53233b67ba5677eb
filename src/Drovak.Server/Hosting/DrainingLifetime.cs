using System.Runtime.InteropServices;

namespace Drovak.Server.Hosting;

/// <summary>
/// The server's own process lifetime: SIGTERM (what a service manager or an orchestrator sends) drains the node
/// first, a second SIGTERM stops it at once; Ctrl+C and SIGQUIT stop it at once, as usual.
/// </summary>
internal sealed class DrainingLifetime(NodeDrain drain, IHostApplicationLifetime lifetime) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> signals = [];

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            if (!drain.Begin("SIGTERM"))
                lifetime.StopApplication();
        }));
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGQUIT])
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                lifetime.StopApplication();
            }));
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var s in signals)
            s.Dispose();
    }
}
