using System.Diagnostics;

namespace Vantle.Tests.Support;

/// <summary>
/// ext4's immutable attribute (chattr +i): a file that cannot be deleted or written, a directory
/// that takes no new entry, even for root, where permissions alone stop nothing.
/// </summary>
public static class Immutable
{
    /// <summary>Sets or clears the attribute; false when chattr is missing or refuses (not root, another file system).</summary>
    public static bool Set(string path, bool immutable)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { immutable ? "+i" : "-i", path }, UseShellExecute = false, RedirectStandardError = true })!;
        chattr.WaitForExit();
        return chattr.ExitCode == 0;
    }
}
