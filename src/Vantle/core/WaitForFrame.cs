using Vantle.Engine;

/// <summary>Coroutine wait that keeps waiting while (frame count at creation + n) is greater than the current frame count.</summary>
public sealed class WaitForFrame : IYieldInstruction
{
    private readonly int _startFrame;
    private readonly int _frames;

    public WaitForFrame(int frames)
    {
        _frames = frames;
        _startFrame = EngineServices.Scene?.FrameCount ?? 0;
    }

    public bool KeepWaiting => _startFrame + _frames > (EngineServices.Scene?.FrameCount ?? 0);
}
