using System.Diagnostics;
using Raylib_cs;
using Vantle.Platform;

namespace Vantle.Desktop.Host;

/// <summary>
/// The system clipboard through the window (on X11 the window holds the text for as long as it is
/// open); pictures through the desktop's clipboard tool where there is one (wl-copy on Wayland,
/// xclip on X11), which keeps the picture after the game has quit.
/// </summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetClipboardText(text);
        return true;
    }

    public bool SetImage(string pngPath)
    {
        ArgumentNullException.ThrowIfNull(pngPath);
        if (!OperatingSystem.IsLinux() || !File.Exists(pngPath))
        {
            return false;
        }

        var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var tool = wayland ? OnPath("wl-copy") : null;
        var start = tool is not null ? new ProcessStartInfo(tool) : OnPath("xclip") is { } xclip ? new ProcessStartInfo(xclip) : null;
        if (start is null)
        {
            return false;
        }

        // No shell: the path is one argument, whatever it holds.
        start.UseShellExecute = false;
        start.RedirectStandardInput = tool is not null;
        if (tool is null)
        {
            foreach (var a in (ReadOnlySpan<string>)["-selection", "clipboard", "-t", "image/png", "-i", pngPath])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.ArgumentList.Add("--type");
            start.ArgumentList.Add("image/png");
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            if (tool is not null)
            {
                using (var input = File.OpenRead(pngPath))
                {
                    input.CopyTo(process.StandardInput.BaseStream);
                }

                process.StandardInput.Close();
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && Path.IsPathRooted(dir) && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }
}
