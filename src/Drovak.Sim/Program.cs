/*
 * Builds the simulator's command line, runs it, returns its exit code.
 */
using Drovak.CommandLine;
using Drovak.Sim;

return await CommandLineApp.RunAsync(SimCommandLine.Create(Console.Out, Console.Error), args);
