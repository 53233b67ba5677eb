using Drovak.Server;

await DrovakServer.RunAsync(args);
