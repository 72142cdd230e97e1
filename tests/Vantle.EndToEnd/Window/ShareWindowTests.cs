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
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Environment = new Dictionary<string, string>
        {
            ["PATH"] = bin + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH"),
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
    public void A_share_writes_the_frame_with_the_banner_copies_the_text_and_opens_the_folder()
    {
        File.WriteAllText(Path.Combine(_dir, "share.txt"), "wait 60\nscreenshot before.png\nwait 1\npress MenuButton\nwait 40\npress MenuShareButton\nscreenshot during.png\nwait 90\n");

        var run = GameProcess.Run(["--data-dir", "D", "--seed", "2", "--script", "share.txt", "--state", "share.json"], _dir, environment: Environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        var data = Path.Combine(_dir, "D");
        var shared = Path.Combine(data, "screenshot.png");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "during.png")), File.ReadAllBytes(shared));
        Assert.Equal(["1", data], File.ReadAllLines(Path.Combine(_dir, "opened.txt")));
        Assert.True(File.Exists(Path.Combine(_dir, "clipboard.txt")), "xclip is needed to read the clipboard (./test.sh installs it)");
        Assert.Equal("Pass my score if you can! #vantle", File.ReadAllText(Path.Combine(_dir, "clipboard.txt")));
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

        var top = Enumerable.Range(0, picture.Height / 8).Count(y => picture[picture.Width / 2, y] != before[before.Width / 2, y]);
        Assert.True(top > 10, "the banner is not in the picture");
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
