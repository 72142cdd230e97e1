using Vantle.Desktop.Cli;
using Vantle.Desktop.Host;

StartupTrace.Begin();
GraphicsPreload.Begin();
try
{
    var outcome = CommandLine.Parse(args, Console.Out, Console.Error);
    StartupTrace.Mark("command line read");
    return outcome.ShouldRun ? DesktopApp.Run(outcome.Options!) : outcome.ExitCode;
}
finally
{
    GraphicsPreload.Finish();
}
