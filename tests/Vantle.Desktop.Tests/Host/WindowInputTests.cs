using System.Numerics;
using Vantle.Desktop.Host;
using Vantle.Desktop.Rendering;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Host;

public class WindowInputTests
{
    private static readonly Vector2 At = new(100, 200);

    [Fact]
    public void A_press_and_release_in_place_is_one_tap_where_the_press_was()
    {
        var taps = new PointerTaps();

        Assert.False(taps.Update(new PointerSample(At, Down: true, Pressed: true, Released: false), out _));
        Assert.False(taps.Update(new PointerSample(At + new Vector2(3, 4), Down: true, Pressed: false, Released: false), out _));
        Assert.True(taps.Update(new PointerSample(At + new Vector2(5, 0), Down: false, Pressed: false, Released: true), out var tap));
        Assert.Equal(At, tap);
        Assert.False(taps.Update(new PointerSample(At, Down: false, Pressed: false, Released: false), out _));
    }

    [Fact]
    public void A_click_within_one_frame_is_a_tap()
    {
        var taps = new PointerTaps();
        Assert.True(taps.Update(new PointerSample(At, Down: false, Pressed: true, Released: true), out var tap));
        Assert.Equal(At, tap);
    }

    // Frames of (down, pressed, released, clicks the display reported); whether a tap comes, at the pointer.
    [Theory]
    [InlineData(new[] { 0, 0, 0, 1 }, new[] { true })] // press and release between two frames
    [InlineData(new[] { 0, 0, 0, 2 }, new[] { true })] // a double click between two frames: one tap
    [InlineData(new[] { 1, 1, 0, 0, 0, 0, 1, 1 }, new[] { false, true })] // a click the button's state showed: tapped once
    [InlineData(new[] { 1, 1, 0, 1, 0, 0, 1, 0 }, new[] { false, true })] // its click reported while the press showed
    [InlineData(new[] { 1, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0 }, new[] { false, false, true })]
    [InlineData(new[] { 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0 }, new[] { false, true, false, false })] // a held click, reported a frame after its release
    [InlineData(new[] { 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, new[] { false, true, false, false })] // … or three frames after
    [InlineData(new[] { 0, 0, 0, 1, 1, 1, 0, 0, 0, 0, 1, 0 }, new[] { true, false, false })] // reported before the button's state showed it
    [InlineData(new[] { 0, 0, 0, 1, 0, 1, 1, 0 }, new[] { true, false })] // … which then shows press and release at once
    [InlineData(new[] { 1, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1 }, new[] { false, true, true })] // a quick click just after a held one
    [InlineData(new[] { 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, new[] { false, true, false, false, false, true })] // a held click never reported, a quick one later
    public void A_click_the_button_state_never_showed_is_a_tap_where_the_pointer_is(int[] frames, bool[] taps)
    {
        var pointer = new PointerTaps();
        for (var f = 0; f < taps.Length; f++)
        {
            var sample = new PointerSample(At, frames[4 * f] == 1, frames[(4 * f) + 1] == 1, frames[(4 * f) + 2] == 1, frames[(4 * f) + 3]);
            Assert.Equal(taps[f], pointer.Update(sample, out var tap));
            Assert.Equal(taps[f] ? At : default, tap);
        }
    }

    [Fact]
    public void A_press_that_wanders_away_is_a_drag_and_taps_nothing_even_if_it_comes_back()
    {
        var taps = new PointerTaps();
        taps.Update(new PointerSample(At, Down: true, Pressed: true, Released: false), out _);
        taps.Update(new PointerSample(At + new Vector2(PointerTaps.SlopPixels + 1, 0), Down: true, Pressed: false, Released: false), out _);

        Assert.False(taps.Update(new PointerSample(At, Down: false, Pressed: false, Released: true), out _));
    }

    [Fact]
    public void A_release_without_a_press_seen_is_no_tap()
    {
        var taps = new PointerTaps();
        Assert.False(taps.Update(new PointerSample(At, Down: false, Pressed: false, Released: true), out _));
    }

    // Each step: minimised, focused, whether the background state changes, the state after it.
    [Theory]
    [InlineData(new[] { false, true, false, false, false, false, true, true, false, true, true, false })] // focus lost, back
    [InlineData(new[] { true, false, true, true, true, false, false, true, false, true, true, false })] // minimised, still, restored
    [InlineData(new[] { false, false, false, false, false, false, false, false })] // never focused: no window manager
    [InlineData(new[] { false, true, false, false, true, true, true, true, false, false, false, true })] // minimised, then unfocused: one change
    public void The_window_goes_to_the_background_and_back_once_per_change(bool[] steps)
    {
        var tracker = new AppPauseTracker();
        for (var i = 0; i < steps.Length; i += 4)
        {
            Assert.Equal(steps[i + 2], tracker.Update(minimized: steps[i], focused: steps[i + 1]));
            Assert.Equal(steps[i + 3], tracker.InBackground);
        }
    }

    [Theory]
    [InlineData(true, 0.5f, 1f / 60f)]
    [InlineData(true, 0f, 1f / 60f)]
    [InlineData(false, 0.02f, 0.02f)]
    [InlineData(false, 3f, GameLoop.MaxFrameSeconds)]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, float.NaN, 0f)]
    public void A_frame_advances_the_clocks_by_a_fixed_step_or_the_clamped_real_time(bool fixedStep, float real, float expected)
    {
        Assert.Equal(expected, GameLoop.StepSeconds(fixedStep, real));
    }

    [Theory]
    [InlineData(40f, 3)]
    [InlineData(43f, 3)]
    [InlineData(45f, 4)]
    [InlineData(1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(500f, 8)]
    public void Labels_use_the_atlas_nearest_their_height(float pixels, int expected)
    {
        int[] sizes = [16, 24, 32, 40, 48, 64, 80, 96, 128];
        Assert.Equal(expected, FontSet.Nearest(sizes, pixels));
    }
}
