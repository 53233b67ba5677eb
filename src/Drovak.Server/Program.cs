using Drovak.Server.Hosting;

try
{
    return await DrovakServer.RunAsync(args);
}
catch (Exception ex) when (ex is not OperationCanceledException)
{
    // An unreachable cluster store or a port in use: say what went wrong instead of an abort and a stack dump.
    Console.Error.WriteLine($"drovak-server: could not start: {ex.GetBaseException().Message}");
    return 1;
}
