using Vantle.Platform.Desktop.Cli;
using Vantle.Platform.Desktop.Host;

var outcome = CommandLine.Parse(args, Console.Out, Console.Error);
return outcome.ShouldRun ? DesktopApp.Run(outcome.Options!) : outcome.ExitCode;
