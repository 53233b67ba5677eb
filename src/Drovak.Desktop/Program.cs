using Drovak.Desktop;

return DesktopApp.Run(DesktopOptions.Parse(args), Console.Out, Console.Error);
