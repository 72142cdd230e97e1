using Vantle.Engine;

namespace Vantle.Runtime;

/// <summary>
/// Decides after each frame whether the loop may stop drawing: a frame is quiet when it had no
/// input, no completion waits for the main thread and the scene is at rest (see
/// <see cref="Scene.IsAtRest"/>). The loop rests after <see cref="QuietFramesBeforeRest"/> quiet
/// frames in a row, so what a component does in answer to the last change (in the frame after
/// it) is drawn too; after a rest the count starts again, so a deadline that woke the loop is
/// followed by as many frames.
/// </summary>
public sealed class RestDetector
{
    public const int QuietFramesBeforeRest = 3;

    private int _quiet;

    /// <summary>Quiet frames in a row so far.</summary>
    public int QuietFrames => _quiet;

    /// <summary>
    /// Takes the frame that just ended; true when the loop may rest now, with the real seconds
    /// until the scene's nearest deadline (infinite: none).
    /// </summary>
    public bool EndFrame(bool input, Scene scene, out double wakeInSeconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (input || !EngineServices.MainThread.IsEmpty || !scene.IsAtRest(out wakeInSeconds))
        {
            _quiet = 0;
            wakeInSeconds = 0;
            return false;
        }

        _quiet++;
        if (_quiet < QuietFramesBeforeRest)
        {
            return false;
        }

        // The frames after the rest are counted afresh.
        _quiet = 0;
        return true;
    }
}
