using System.Numerics;
using Vantle.Platform;

namespace Vantle.Desktop.Host;

/// <summary>
/// The primary button and pointer of one frame, as the window reports them, and the clicks the
/// display reported since the previous frame (a press and its release both between two frames
/// leave the button's state untouched).
/// </summary>
internal readonly record struct PointerSample(Vector2 Position, bool Down, bool Pressed, bool Released, int Clicks = 0);

/// <summary>
/// Turns the primary button into taps: a press and a release that stay within
/// <see cref="SlopPixels"/> of each other make a tap at the place of the press. A press that
/// wanders further is a drag and taps nothing. A click that came and went between two frames, so
/// that the button's state never showed it, is a tap where the pointer is.
/// </summary>
internal sealed class PointerTaps
{
    public const float SlopPixels = 12f;

    private bool _tracking;
    private Vector2 _pressPosition;

    /// <summary>Feeds one frame; returns true with the tap position when a tap completed in it.</summary>
    public bool Update(in PointerSample sample, out Vector2 tap)
    {
        tap = default;
        if (sample.Clicks > 0 && !sample.Pressed && !sample.Released && !sample.Down && !_tracking)
        {
            tap = sample.Position;
            return true;
        }

        if (sample.Pressed)
        {
            _tracking = true;
            _pressPosition = sample.Position;
        }

        if (_tracking && Vector2.DistanceSquared(sample.Position, _pressPosition) > SlopPixels * SlopPixels)
        {
            _tracking = false;
        }

        if (sample.Released || (!sample.Down && !sample.Pressed))
        {
            var completed = _tracking && sample.Released;
            _tracking = false;
            if (completed)
            {
                tap = _pressPosition;
                return true;
            }
        }

        return false;
    }
}
