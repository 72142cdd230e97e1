using Vantle.Desktop.Cli;
using Vantle.Desktop.Host;
using Vantle.Runtime;

StartupTrace.Begin();

// The console is asked for only when something is written to it: a launch that runs the game
// opens standard error with its log, after the command line is read. On Windows, where the game
// has no console of its own, that is the console of the shell it was started from.
var outcome = CommandLine.Parse(
    args,
    static () =>
    {
        WindowsConsole.AttachToParent();
        return Console.Out;
    },
    static () =>
    {
        WindowsConsole.AttachToParent();
        return Console.Error;
    });
StartupTrace.Mark("command line read");
return outcome.ShouldRun ? DesktopApp.Run(outcome.Options!) : outcome.ExitCode;
