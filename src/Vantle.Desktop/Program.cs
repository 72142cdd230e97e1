using Vantle.Desktop.Cli;
using Vantle.Desktop.Host;

var outcome = CommandLine.Parse(args, Console.Out, Console.Error);
return outcome.ShouldRun ? DesktopApp.Run(outcome.Options!) : outcome.ExitCode;
