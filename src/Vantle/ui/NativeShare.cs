using System.Collections;
using Vantle.Engine;

/// <summary>
/// The game's bridge to the system's sharing. A share captures the screen into the data
/// directory, waits for the picture to be written, and hands it over. On the desktop, handing
/// over means: the picture moves to the user's pictures folder under a name of its own, the
/// picture itself goes to the clipboard where the desktop's clipboard tool takes one (the share
/// text otherwise), and a notice says where the picture is and what was copied.
/// </summary>
public sealed class NativeShare : Component
{
    public const string ScreenshotFileName = "screenshot.png";

    /// <summary>How often the share routine looks for the written picture.</summary>
    public const float CheckSeconds = 0.05f;

    /// <summary>A picture not written by then never will be: the share is given up.</summary>
    public const float WaitLimitSeconds = 3f;

    public const string CaptureFailedNotice = "The screenshot could not be taken.";

    private static NativeShare? _instance;

    /// <summary>The current instance: the stored one, else one found in the scene, else a new "NativeShare" object.</summary>
    public static NativeShare Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || !ReferenceEquals(_instance.Scene, EngineServices.Scene))
            {
                var scene = EngineServices.Scene ?? throw new InvalidOperationException("no active scene to share from");
                _instance = scene.FindObjectOfType<NativeShare>() ?? scene.CreateObject("NativeShare").AddComponent<NativeShare>();
            }

            return _instance;
        }
    }

    /// <summary>The folder shared pictures are kept in (the user's pictures folder; tests give their own).</summary>
    public Func<string> Pictures { get; set; } = PicturesFolder.Find;

    /// <summary>Where every share's picture is first written, before it moves to the pictures folder.</summary>
    public static string ScreenshotPath => Path.Combine(EngineServices.Paths.PersistentDataPath, ScreenshotFileName);

    protected override void Awake() => _instance ??= this;

    /// <summary>
    /// Captures the screen as drawn at the end of this frame and shares it with
    /// <paramref name="shareText"/> and <paramref name="subject"/>; <paramref name="completeCallback"/>
    /// runs once the share has been handed over, or once it has been given up.
    /// </summary>
    public void ShareScreenshotWithText(string shareText, string subject, Action completeCallback)
    {
        ArgumentNullException.ThrowIfNull(completeCallback);
        var path = ScreenshotPath;
        try
        {
            // An old picture must not pass for the new one.
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineServices.Log.Error("share: the old screenshot " + path + " could not be removed: " + e.Message);
            GiveUp(completeCallback);
            return;
        }

        // The picture shows the game, not the notice of an earlier share.
        EngineServices.Notices.Clear();
        if (!EngineServices.Capture.CaptureScreenshot(ScreenshotFileName))
        {
            GiveUp(completeCallback);
            return;
        }

        StartCoroutine(ShareWhenWritten(path, shareText, subject, completeCallback));
    }

    /// <summary>
    /// Hands a picture and a text over. <paramref name="url"/> is accepted and not used; the
    /// subject has no place on the desktop and goes to the log only.
    /// </summary>
    public void Share(string shareText, string imagePath, string url, string subject)
    {
        var kept = Keep(imagePath);
        var imageCopied = EngineServices.Clipboard.SetImage(kept);
        var textCopied = !imageCopied && EngineServices.Clipboard.SetText(shareText);
        if (!imageCopied && !textCopied)
        {
            EngineServices.Log.Error("share: neither the picture nor the text could be put on the clipboard");
        }

        EngineServices.Log.Info("share: \"" + subject + "\" with " + kept);
        EngineServices.Notices.Show(SharedNotice(kept, imageCopied, textCopied));
    }

    /// <summary>Moves the picture to the pictures folder under a new name; where that fails it stays where it is.</summary>
    private string Keep(string imagePath)
    {
        try
        {
            var folder = Pictures();
            Directory.CreateDirectory(folder);
            var kept = PicturesFolder.UniqueName(folder, DateTime.UtcNow.ToLocalTime());
            File.Move(imagePath, kept);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineServices.Log.Error("share: the picture stays at " + imagePath + ", the pictures folder took it not: " + e.Message);
            return imagePath;
        }
    }

    /// <summary>What the notice says after a share.</summary>
    public static string SharedNotice(string imagePath, bool imageCopied, bool textCopied) =>
        "Screenshot saved to " + imagePath
        + (imageCopied ? "\nThe picture was copied to the clipboard." : textCopied ? "\nThe text was copied to the clipboard." : string.Empty);

    private IEnumerator ShareWhenWritten(string path, string shareText, string subject, Action completeCallback)
    {
        var deadline = Scene.RealtimeSinceStartup + WaitLimitSeconds;
        while (!File.Exists(path))
        {
            if (EngineServices.Capture.TakeFailure(path))
            {
                EngineServices.Log.Error("share: the screenshot " + path + " could not be written; the share is given up");
                GiveUp(completeCallback);
                yield break;
            }

            if (Scene.RealtimeSinceStartup >= deadline)
            {
                EngineServices.Log.Error("share: no screenshot at " + path + " after " + WaitLimitSeconds + " s; the share is given up");
                GiveUp(completeCallback);
                yield break;
            }

            yield return new WaitForSecondsRealtime(CheckSeconds);
        }

        Share(shareText, path, string.Empty, subject);
        completeCallback();
    }

    private static void GiveUp(Action completeCallback)
    {
        EngineServices.Notices.Show(CaptureFailedNotice);
        completeCallback();
    }
}
