using System.Numerics;
using Vantle.Platform;

namespace Vantle.Runtime;

/// <summary>
/// The primary button and pointer of one frame, as the window reports them, and the clicks the
/// display reported since the previous frame (a press and its release both between two frames
/// leave the button's state untouched), and the wheel's turn since then in notches (away from the
/// player is positive).
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, bool Pressed, bool Released, int Clicks = 0, float Wheel = 0);

/// <summary>
/// Turns the primary button into taps: a press and a release that stay within
/// <see cref="SlopPixels"/> of each other make a tap at the place of the press. A press that
/// wanders further is a drag and taps nothing. A click that came and went between two frames, so
/// that the button's state never showed it, is a tap where the pointer is, in the frame the display
/// reports it. One click is one tap whichever report comes first: every press the button's state
/// shows owes one report of the display, which is the same click and taps nothing (a report that
/// does not come within <see cref="SameClickFrames"/> frames of the button's last showing is
/// owed no longer), and a press shown just after the display's report of it is that click.
/// </summary>
public sealed class PointerTaps
{
    public const float SlopPixels = 12f;

    /// <summary>Frames the two reports of one click may lie apart.</summary>
    public const int SameClickFrames = 3;

    private bool _tracking;
    private bool _pressTappedAlready;
    private Vector2 _pressPosition;
    private int _sinceButtonShown = SameClickFrames;
    private int _sinceDisplayTap = SameClickFrames;
    private int _owedReports;

    /// <summary>Feeds one frame; returns true with the tap position when a tap completed in it.</summary>
    public bool Update(in PointerSample sample, out Vector2 tap)
    {
        tap = default;
        var tapped = false;
        var buttonShown = sample.Down || sample.Pressed || sample.Released;

        if (sample.Pressed)
        {
            _tracking = true;
            _pressPosition = sample.Position;

            // The display reported this click a moment ago and it was tapped then.
            _pressTappedAlready = _sinceDisplayTap < SameClickFrames;
            if (!_pressTappedAlready)
            {
                _owedReports++;
            }
        }

        if (_tracking && Vector2.DistanceSquared(sample.Position, _pressPosition) > SlopPixels * SlopPixels)
        {
            _tracking = false;
        }

        if (sample.Released || (!sample.Down && !sample.Pressed))
        {
            var completed = _tracking && sample.Released && !_pressTappedAlready;
            _tracking = false;
            _pressTappedAlready = false;
            if (completed)
            {
                tap = _pressPosition;
                tapped = true;
            }
        }

        if (!buttonShown && _sinceButtonShown >= SameClickFrames)
        {
            _owedReports = 0;
        }

        var paid = Math.Min(sample.Clicks, _owedReports);
        _owedReports -= paid;

        // Clicks only the display saw: any number of them between two frames is one tap.
        if (sample.Clicks > paid && !buttonShown)
        {
            tap = sample.Position;
            tapped = true;
            _sinceDisplayTap = 0;
        }
        else if (_sinceDisplayTap < SameClickFrames)
        {
            _sinceDisplayTap++;
        }

        _sinceButtonShown = buttonShown ? 0 : Math.Min(_sinceButtonShown + 1, SameClickFrames);
        return tapped;
    }
}
