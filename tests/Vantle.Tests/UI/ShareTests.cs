/*
 * Follows a share from the click on the button to the notice that ends it, and checks the parts it
 * relies on: the text, the pictures folder, the notice timer and the capture requests. A click
 * asks for a screenshot file and then waits over several frames for it to appear.
 * HostWritesCaptures plays the host that writes it, so a test decides when the picture arrives, or
 * that it never does. Captures and notices are reached through the static EngineServices, so a
 * test that uses them first makes its own fixture or engine.
 */
using Vantle.Engine;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class ShareTests
{
    /// <summary>
    /// The bytes need not form a complete image: they are only compared with the contents of the
    /// file that is kept.
    /// </summary>
    private static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    [Fact]
    public void A_share_reports_the_click_shows_the_object_for_the_new_picture_and_hands_picture_and_text_over()
    {
        using var fixture = new BoardFixture();
        using var analytics = new AnalyticsHarness(fixture.Engine);
        var events = new RecordingHandler();
        BrimbleLogger.AddLogHandler(events);
        var (button, banner) = AddButton(fixture);
        var path = Path.Combine(fixture.Engine.DataDirectory, NativeShare.ScreenshotFileName);
        // A file left under the same name would end the wait at once and share the old picture, so
        // the click has to delete it; the File.Exists check below proves that it did.
        File.WriteAllText(path, "the previous share's picture");

        button.ShareScreenShot();

        Assert.Equal("share_click", events.Received.Single().Name);
        // The keys are compared as a sequence, so their order counts as well as their names.
        Assert.Equal(["session", "session_time", "game_score", "game_time"], events.Received.Single().Parameters!.Select(p => p.Key));
        Assert.True(banner.ActiveSelf);
        Assert.False(File.Exists(path));
        Assert.Equal([path], EngineServices.Capture.Pending);

        // While the file is missing the share must stay open: the banner is still shown and
        // nothing has reached the clipboard.
        fixture.Engine.Frames(5);
        Assert.True(banner.ActiveSelf);
        Assert.Null(fixture.Engine.Clipboard.Text);

        // The host writes the frame it drew.
        HostWritesCaptures();
        // The share looks for the file as frames run, so writing it has no effect until these have
        // passed.
        fixture.Engine.Frames(4);

        Assert.False(banner.ActiveSelf);
        // The picture ends up in the pictures folder under a new name, and the file at the capture
        // path is gone afterwards.
        var kept = Assert.Single(Directory.GetFiles(fixture.PicturesDirectory));
        Assert.StartsWith("Vantle ", Path.GetFileName(kept), StringComparison.Ordinal);
        Assert.Equal(Picture, File.ReadAllBytes(kept));
        Assert.False(File.Exists(path), "the data directory keeps no picture");
        Assert.Equal(ShareButton.ShareText(fixture.Board.score.Value), fixture.Engine.Clipboard.Text);
        Assert.Empty(fixture.Engine.Opener.Opened);
        // This clipboard does not take images unless a test says so; the text is copied instead,
        // and the notice has to say which of the two happened.
        Assert.Equal(NativeShare.SharedNotice(kept, imageCopied: false, textCopied: true), EngineServices.Notices.Text);
        Assert.Contains("share: \"Vantle\" with " + kept, fixture.Engine.Log.Infos);
    }

    [Fact]
    public void Where_the_clipboard_takes_pictures_the_picture_goes_there_and_each_share_keeps_its_own_file()
    {
        using var fixture = new BoardFixture();
        fixture.Engine.Clipboard.TakesImages = true;
        var (button, _) = AddButton(fixture);
        // Two shares in quick succession with the same score must still get different file names,
        // or the second would replace the first and only one file would be counted.
        for (var i = 0; i < 2; i++)
        {
            button.ShareScreenShot();
            HostWritesCaptures();
            fixture.Engine.Frames(4);
        }

        var kept = Directory.GetFiles(fixture.PicturesDirectory).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(fixture.Engine.Clipboard.ImagePath, kept);
        // Picture and text are alternatives: once the clipboard has accepted the image, no text is
        // put there.
        Assert.Null(fixture.Engine.Clipboard.Text);
        Assert.EndsWith("The picture was copied to the clipboard.", EngineServices.Notices.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero is a valid score to share, and 1784 shows the thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0L, "I scored 0 on Vantle \u2014 beat that!")]
    [InlineData(1784L, "I scored 1,784 on Vantle \u2014 beat that!")]
    public void The_share_text_carries_the_score(long score, string text) => Assert.Equal(text, ShareButton.ShareText(score));

    // The environment's XDG_CONFIG_HOME, the user-dirs file's pictures line; the folder found (home is /home/p).
    [Theory]
    [InlineData(null, null, "/home/p/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("/cfg", "XDG_PICTURES_DIR=\"/srv/pics\"", "/srv/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/p/Pictures")]
    [InlineData("relative", "XDG_PICTURES_DIR=\"relative/x\"", "/home/p/Pictures")]
    public void The_pictures_folder_follows_the_user_dirs_file_else_the_usual_one(string? configHome, string? line, string expected)
    {
        // Each path asked for is noted, so the last assertion can prove that exactly one file was
        // read, and which one.
        var read = new List<string>();
        // The environment, the home folder and the file reader are all passed in, so the result
        // does not depend on the machine. "$HOME/Bilder" becomes "/home/p/Bilder", while "$HOME/"
        // alone and a relative path fall back to "/home/p/Pictures". A null from the reader stands
        // for a missing file, and the comment line before the entry has to be skipped.
        var found = PicturesFolder.Find(
            name => name == "XDG_CONFIG_HOME" ? configHome : null,
            "/home/p",
            path =>
            {
                read.Add(path);
                return line is null ? null : "# comment\n" + line + "\n";
            });

        Assert.Equal(expected, found);
        // Only a rooted XDG_CONFIG_HOME counts: "/cfg" leads to "/cfg/user-dirs.dirs", but
        // "relative" is ignored and the file is sought in "/home/p/.config".
        Assert.Equal([Path.Combine(configHome is { } c && Path.IsPathRooted(c) ? c : "/home/p/.config", "user-dirs.dirs")], read);
    }

    [Fact]
    public void A_picture_that_is_never_written_gives_up_after_the_limit_hides_the_object_and_says_so()
    {
        using var fixture = new BoardFixture();
        var (button, banner) = AddButton(fixture);
        // The limit in seconds is turned into frames, rounded up. The test looks six frames before
        // it and, after twelve more, six frames past it, which leaves room for rounding and for
        // the frames in which the share starts and ends.
        var framesToLimit = (int)MathF.Ceiling(NativeShare.WaitLimitSeconds / TestEngine.Frame);

        button.ShareScreenShot();
        fixture.Engine.Frames(framesToLimit - 6);
        Assert.True(banner.ActiveSelf);
        Assert.Null(EngineServices.Notices.Text);

        fixture.Engine.Frames(12);

        Assert.False(banner.ActiveSelf);
        Assert.Equal(NativeShare.CaptureFailedNotice, EngineServices.Notices.Text);
        Assert.Contains(fixture.Engine.Log.Errors, l => l.StartsWith("share: no screenshot at ", StringComparison.Ordinal));
        Assert.Null(fixture.Engine.Clipboard.Text);
        Assert.Empty(fixture.Engine.Opener.Opened);
    }

    [Fact]
    public void A_picture_the_host_cannot_write_gives_up_at_once_with_the_notice()
    {
        using var fixture = new BoardFixture();
        var (button, banner) = AddButton(fixture);

        button.ShareScreenShot();
        fixture.Engine.Frames(1);
        var paths = new List<string>();
        // The test takes the request as a host would. It still counts as requested after being
        // taken, until the host reports on it.
        EngineServices.Capture.TakePending(paths);
        Assert.True(EngineServices.Capture.IsRequested(Assert.Single(paths)));
        EngineServices.Capture.Failed(paths[0]);
        fixture.Engine.Frames(30);

        Assert.False(banner.ActiveSelf);
        Assert.Equal(NativeShare.CaptureFailedNotice, EngineServices.Notices.Text);
        // This wording differs from the "no screenshot at" error of the time limit, so it shows
        // that the reported failure ended the wait.
        Assert.Contains(fixture.Engine.Log.Errors, l => l.StartsWith("share: the screenshot " + paths[0] + " could not be written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PopupController.GameOver, "GameOverShareButton")]
    [InlineData(Vantle.Scenes.GameScene.MenuName, "MenuShareButton")]
    public void The_scenes_share_buttons_show_the_banner_over_the_board_with_the_popups_aside_for_the_picture(string popup, string name)
    {
        using var fixture = new BoardFixture();
        var game = fixture.Game;
        Vantle.Core.MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = popup });
        fixture.Engine.Frames(60);
        // Assert.Single also requires that the name occurs just once in the scene, so the click
        // cannot go to another button.
        var button = Assert.Single(game.Scene.AllComponents.OfType<Vantle.Engine.UI.Button>(), b => b.GameObject.Name == name);
        Assert.False(game.ShareBanner.GameObject.ActiveSelf);

        button.Click();

        Assert.True(game.ShareBanner.GameObject.ActiveSelf);
        // The popup that holds the button would cover the board in the picture, so its canvas is
        // off until the capture is written and must be on again afterwards.
        Assert.False(game.PopupCanvas.Enabled);
        Assert.Single(EngineServices.Capture.Pending);

        HostWritesCaptures();
        fixture.Engine.Frames(4);

        Assert.False(game.ShareBanner.GameObject.ActiveSelf);
        Assert.True(game.PopupCanvas.Enabled);
        Assert.Equal(ShareButton.ShareText(fixture.Board.score.Value), fixture.Engine.Clipboard.Text);
    }

    [Fact]
    public void The_share_bridge_is_found_in_the_scene_or_made_once()
    {
        using var fixture = new BoardFixture();
        // The first access has to yield an instance although the test adds none itself; the second
        // must return the same one, leaving a single root of that name.
        var first = NativeShare.Instance;

        Assert.Same(first, NativeShare.Instance);
        Assert.Equal("NativeShare", first.GameObject.Name);
        Assert.Single(fixture.Scene.Roots, o => o.Name == "NativeShare");
    }

    [Fact]
    public void The_notice_goes_after_its_time_and_a_new_one_replaces_it()
    {
        using var engine = new TestEngine();
        var notices = EngineServices.Notices;
        // The first notice has used 0.6 of its second when the second one replaces it. After
        // another 0.6 the old timer would have run out, but the new one has 0.4 left; the final
        // 0.5 takes it past its end.
        notices.Show("first", 1f);
        notices.Advance(0.6f);
        notices.Show("second", 1f);
        notices.Advance(0.6f);
        Assert.Equal("second", notices.Text);

        notices.Advance(0.5f);

        Assert.Null(notices.Text);
    }

    /// <summary>
    /// An empty name, a subfolder and steps to the parent folder are refused before anything is
    /// queued: the call returns false and logs one error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("shots/screenshot.png")]
    [InlineData("../screenshot.png")]
    [InlineData("..")]
    public void A_capture_takes_a_plain_file_name_only(string name)
    {
        using var engine = new TestEngine();

        Assert.False(EngineServices.Capture.CaptureScreenshot(name));
        Assert.Empty(EngineServices.Capture.Pending);
        Assert.Single(engine.Log.Errors);
    }

    private static (ShareButton Button, SceneObject Banner) AddButton(BoardFixture fixture)
    {
        var banner = fixture.Scene.CreateObject("ShareBanner");
        // The banner starts hidden, so that a test seeing it active knows the share turned it on.
        banner.SetActive(false);
        var button = fixture.Scene.CreateObject("ShareButton").AddComponent<ShareButton>(b => b.ScreenShotObject = banner);
        fixture.Engine.Frames(1);
        return (button, banner);
    }

    /// <summary>
    /// Taking the pending paths hands them over to this method. With no request waiting it writes
    /// nothing, so it has to be called after the click.
    /// </summary>
    private static void HostWritesCaptures()
    {
        var paths = new List<string>();
        EngineServices.Capture.TakePending(paths);
        foreach (var path in paths)
        {
            Vantle.Platform.AtomicFile.WriteAllBytes(path, Picture);
        }
    }
}
