/*
 * Runs DesktopApp.Start and makes its result the process exit code.
 */
using Drovak.Desktop;

return DesktopApp.Start(args, Console.Out, Console.Error);
