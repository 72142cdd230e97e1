using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>
/// Sharing and the outbound links in the built game, with a system opener of the test's own first
/// on the PATH: it writes down what it was asked to open and, while the game still runs, what the
/// clipboard holds.
/// </summary>
public sealed class ShareWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-share-").FullName;

    public ShareWindowTests()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\n"
            + "printf '%s\\n' \"$#\" \"$@\" >> '" + Path.Combine(_dir, "opened.txt") + "'\n"
            + "if command -v xclip >/dev/null; then xclip -o -selection clipboard > '" + Path.Combine(_dir, "clipboard.txt") + "'; fi\n"
            + "exit 0\n");

        // The desktop's clipboard tool: it writes down what it was given to hold.
        var clipper = Path.Combine(bin, "xclip");
        File.WriteAllText(clipper, "#!/bin/sh\n"
            + "[ \"$1\" = -o ] && exit 0\n"
            + "printf '%s\\n' \"$@\" > '" + Path.Combine(_dir, "xclip-args.txt") + "'\n"
            + "cp \"$6\" '" + Path.Combine(_dir, "clipboard.png") + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(clipper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Environment = new Dictionary<string, string>
        {
            ["PATH"] = bin + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH"),
            ["HOME"] = Path.Combine(_dir, "home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "home", ".config"),
        };
    }

    private Dictionary<string, string> Environment { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_share_keeps_the_frame_with_the_banner_in_the_pictures_folder_and_puts_the_picture_on_the_clipboard()
    {
        File.WriteAllText(Path.Combine(_dir, "share.txt"), "wait 60\nscreenshot before.png\nwait 1\npress MenuButton\nwait 40\npress MenuShareButton\nscreenshot during.png\nwait 90\n");

        var run = GameProcess.Run(["--data-dir", "D", "--seed", "2", "--script", "share.txt", "--state", "share.json"], _dir, environment: Environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        var data = Path.Combine(_dir, "D");
        var pictures = Path.Combine(_dir, "home", "Pictures");
        Assert.True(Directory.Exists(pictures), string.Join('\n', run.Stderr.Split('\n').Where(l => l.Contains("share", StringComparison.Ordinal))));
        var shared = Assert.Single(Directory.GetFiles(pictures, "Vantle *.png"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "during.png")), File.ReadAllBytes(shared));
        Assert.False(File.Exists(Path.Combine(data, "screenshot.png")), "the data directory keeps no picture");
        Assert.False(File.Exists(Path.Combine(_dir, "opened.txt")), "nothing is opened");
        Assert.Equal(["-selection", "clipboard", "-t", "image/png", "-i", shared], File.ReadAllLines(Path.Combine(_dir, "xclip-args.txt")));
        Assert.Equal(File.ReadAllBytes(shared), File.ReadAllBytes(Path.Combine(_dir, "clipboard.png")));
        Assert.Contains("[info] notice: Screenshot saved to " + shared, run.Stderr, StringComparison.Ordinal);

        // The picture shows the board as it was before the menu opened, and the banner above it.
        var picture = PngImage.Read(shared);
        var before = PngImage.Read(Path.Combine(_dir, "before.png"));
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "share.json")));
        foreach (var cell in state.RootElement.GetProperty("cells").EnumerateArray())
        {
            var (x, y) = ((int)cell.GetProperty("x").GetSingle(), (int)cell.GetProperty("y").GetSingle());
            Assert.True(PngImage.Near(before[x, y], picture[x, y]), cell.GetProperty("name").GetString() + ": " + before[x, y] + " before, " + picture[x, y] + " in the picture");
        }

        // The score cards stand as they were; the banner lies where the ad strip was, which is not in the picture.
        var top = Enumerable.Range(0, picture.Height / 8).Count(y => !PngImage.Near(picture[picture.Width / 2, y], before[before.Width / 2, y]));
        Assert.True(top < 4, "something covers the score cards in the picture");
        var bottom = Enumerable.Range(picture.Height * 7 / 8, picture.Height / 8).Count(y => !PngImage.Near(picture[picture.Width / 2, y], before[before.Width / 2, y]));
        Assert.True(bottom > 10, "the banner is not in the picture");
    }

    [WindowFact]
    public void A_link_click_reports_itself_and_hands_exactly_the_configured_address_to_the_opener()
    {
        // The shipped address is an example, which keeps the button hidden; the served one is real
        // (and on this machine, though the opener of the test never follows it).
        const string address = "http://127.0.0.1/rate";
        using var server = new ConfigServer("{\"link_store\": \"" + address + "\"}");
        File.WriteAllText(Path.Combine(_dir, "link.txt"), "wait 60\npress MenuButton\nwait 40\npress MenuRateButton\nwait 60\n");

        var run = GameProcess.Run(["--data-dir", "D", "--script", "link.txt", "--remote-config", $"http://127.0.0.1:{server.Port}/config.json"], _dir, environment: Environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["1", address], File.ReadAllLines(Path.Combine(_dir, "opened.txt")));
        Assert.Contains("\"rate_us_referral\"", File.ReadAllText(Path.Combine(_dir, "D", "analytics", "events.jsonl")), StringComparison.Ordinal);
    }
}
