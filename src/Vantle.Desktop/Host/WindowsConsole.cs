using System.Runtime.InteropServices;

namespace Vantle.Desktop.Host;

/// <summary>
/// On Windows the game is a windowed program, which starts without a console: what the command
/// line prints (help, version, errors) goes to the console of the shell it was started from, if
/// any, when the output is not already redirected somewhere. Elsewhere nothing happens.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;
    private static bool _tried;

    public static void AttachToParent()
    {
        if (_tried || !OperatingSystem.IsWindows())
        {
            return;
        }

        _tried = true;
        if (GetStdHandle(StandardOutput) == 0)
        {
            AttachConsole(AttachParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
