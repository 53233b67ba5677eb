using Drovak.Server.Hosting;

try
{
    await DrovakServer.RunAsync(args);
    return 0;
}
catch (Exception ex) when (ex is not OperationCanceledException)
{
    // Bad settings or an unreachable cluster store: say what went wrong instead of an abort and a stack dump.
    Console.Error.WriteLine($"drovak-server: could not start: {ex.GetBaseException().Message}");
    return 1;
}
