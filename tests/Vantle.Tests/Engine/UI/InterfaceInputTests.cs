/*
 * Checks how taps, hover, presses and keys reach the interface controls, and what is left for the
 * game world behind them. Tests build a Rig, which owns an engine with a 360x640 screen, a canvas
 * and a world object that counts taps. They add controls, play input through Tap and Key or by
 * setting the scene's input, and run frames so that the engine handles it. Clicks gathered from
 * OnClick, focus, hover and control values are then compared. Tests that aim at a control's own
 * screen rectangle call LayOut first, because rectangles are worked out by a layout.
 */
using System.Numerics;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine.UI;

public class InterfaceInputTests
{
    /// <summary>A world object under the interface that counts the taps it hears.</summary>
    private sealed class TapCounter : Component, ITapHandler
    {
        public int Taps;

        public void OnTap() => Taps++;
    }

    /// <summary>
    /// Owns the engine for one test, so a test holds it in a using declaration and Dispose ends the
    /// engine even when an assertion throws.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Engine = new TestEngine();
            var scene = Engine.Scene;
            // At 360x640 the canvas scale is 1, so positions and sizes in these tests are both
            // interface units and screen pixels.
            scene.Interface.ScreenSize = new Vector2(360, 640);
            var camera = scene.CreateObject("Camera").AddComponent<OrthographicCamera>(c =>
            {
                c.OrthographicSize = 320;
                c.ViewportSize = new Vector2(360, 640);
            });
            scene.MainCamera = camera;
            var world = scene.CreateObject("WorldThing");
            // The radius is far larger than the view, so a tap that no control takes lands on this
            // collider and raises Taps. A count of zero therefore shows that the interface kept
            // the tap.
            world.AddComponent<CircleCollider>(c => c.Radius = 1000);
            World = world.AddComponent<TapCounter>();
            Canvas = Canvas.Create(scene, "Canvas");
        }

        public TestEngine Engine { get; }

        public TapCounter World { get; }

        public Canvas Canvas { get; }

        public InterfaceSystem UI => Engine.Scene.Interface;

        /// <summary>
        /// Takes the centre of the button, measured from the top left of the parent, or of the
        /// canvas root when no parent is given.
        /// </summary>
        public Button Button(string name, Vector2 center, Vector2 size, RectTransform? parent = null)
        {
            var button = (parent ?? Canvas.Root).AddButton(name, name);
            // With anchor and pivot both at zero, the offset is the button's top left corner:
            // centre (180, 320) and size (100, 40) give (130, 300). Setting another pivot would
            // shift the button away from the requested centre.
            button.Rect.At(Vector2.Zero, size, center - (size * 0.5f));
            button.Rect.Pivot = Vector2.Zero;
            return button;
        }

        /// <summary>
        /// Moves the pointer to the same point as the tap, so hover and tap agree, then runs the
        /// one frame that handles both.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Engine.Scene.Input.PointerPosition = at;
            Engine.Scene.Input.QueueTap(at);
            Engine.Frames(1);
        }

        /// <summary>
        /// Runs a frame for each key, so the effect of one key can be read before the next is
        /// queued.
        /// </summary>
        public void Key(InterfaceKey key)
        {
            Engine.Scene.Input.QueueKey(key);
            Engine.Frames(1);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_tap_on_a_control_never_reaches_the_world_and_one_beside_it_does()
    {
        using var rig = new Rig();
        var button = rig.Button("Go", new Vector2(180, 320), new Vector2(100, 40));
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);

        rig.Tap(new Vector2(180, 320));
        Assert.Equal((1, 0), (clicks, rig.World.Taps));

        // The button spans 130 to 230 across and 300 to 340 down, so (20, 20) misses it and only
        // the world count rises.
        rig.Tap(new Vector2(20, 20));
        Assert.Equal((1, 1), (clicks, rig.World.Taps));
    }

    /// <summary>
    /// The world count is zero in every row, because the lower button lies under the tap whatever
    /// covers it. A null name means that the tap is swallowed: a disabled button or a panel still
    /// blocks what is beneath it, while a label or an inactive button lets the tap through to the
    /// lower button.
    /// </summary>
    public static TheoryData<string, string?, int> Stacks => new()
    {
        // what covers the lower button, which button hears the tap, how many world taps
        { "nothing", "lower", 0 },
        { "upper button", "upper", 0 },
        { "disabled upper button", null, 0 },
        { "inactive upper button", "lower", 0 },
        { "label", "lower", 0 },
        { "panel", null, 0 },
        { "group without input", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_topmost_control_that_takes_the_tap_is_the_only_one_to_hear_it(string cover, string? hears, int worldTaps)
    {
        using var rig = new Rig();
        var at = new Vector2(180, 320);
        var lower = rig.Button("lower", at, new Vector2(120, 60));
        var heard = new List<string>();
        lower.OnClick.Subscribe(_ => heard.Add("lower"));
        switch (cover)
        {
            case "upper button":
            case "disabled upper button":
            case "inactive upper button":
                // The upper button is smaller but has the same centre, so the tap point lies
                // inside both and only their order and state decide who hears it.
                var upper = rig.Button("upper", at, new Vector2(60, 30));
                upper.OnClick.Subscribe(_ => heard.Add("upper"));
                upper.Interactable = cover != "disabled upper button";
                upper.GameObject.SetActive(cover != "inactive upper button");
                break;
            case "label":
                rig.Canvas.Root.AddLabel("caption", "over", 20).Rect.Fill();
                break;
            case "panel":
                rig.Canvas.Root.AddPanel("card").Rect.Fill();
                break;
            case "group without input":
                // The group sits on the lower button itself. It silences the button, yet the tap
                // still stops there and does not reach the world.
                lower.GameObject.AddComponent<InteractableGroup>(g => g.Interactable = false);
                break;
        }

        rig.Tap(at);

        Assert.Equal(hears is null ? [] : new[] { hears }, heard);
        Assert.Equal(worldTaps, rig.World.Taps);
    }

    [Fact]
    public void A_popup_scaled_to_nothing_takes_no_taps_and_one_grown_back_does()
    {
        using var rig = new Rig();
        var card = rig.Canvas.Root.AddPanel("Card");
        card.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        // The card covers (80, 220) to (280, 420), so the button's centre at (100, 100) inside it
        // is (180, 320) on the screen, the point tapped below.
        var button = rig.Button("Inside", new Vector2(100, 100), new Vector2(80, 40), card.Rect);
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        card.Transform.LocalScale = Vector2.Zero;

        rig.Tap(new Vector2(180, 320));
        // At full size the panel would block this tap. At zero scale neither it nor its button
        // covers any area, so the world hears the tap.
        Assert.Equal((0, 1), (clicks, rig.World.Taps));

        card.Transform.LocalScale = Vector2.One;
        rig.Tap(new Vector2(180, 320));
        Assert.Equal((1, 1), (clicks, rig.World.Taps));
    }

    [Fact]
    public void Hover_is_set_on_enter_and_cleared_on_leave_and_a_press_lasts_while_the_button_is_held()
    {
        using var rig = new Rig();
        var a = rig.Button("A", new Vector2(100, 100), new Vector2(80, 40));
        var b = rig.Button("B", new Vector2(100, 200), new Vector2(80, 40));
        var input = rig.Engine.Scene.Input;

        input.PointerPosition = new Vector2(100, 100);
        rig.Engine.Frames(1);
        Assert.Equal((true, false, a), (a.IsHovered, b.IsHovered, rig.UI.Hovered));

        // Pressing sets both the one-frame flag and the held flag; the press must then last
        // through the further frames for as long as PrimaryHeld stays true.
        input.PrimaryPressedThisFrame = true;
        input.PrimaryHeld = true;
        rig.Engine.Frames(1);
        Assert.True(a.IsPressed);
        rig.Engine.Frames(3);
        Assert.True(a.IsPressed);

        // The pointer moves from A to B and the button is released before the same frame, so one
        // frame must end A's press and hover and start B's hover.
        input.PointerPosition = new Vector2(100, 200);
        input.PrimaryHeld = false;
        rig.Engine.Frames(1);
        Assert.Equal((false, false, true), (a.IsPressed, a.IsHovered, b.IsHovered));

        input.PointerPosition = new Vector2(300, 600);
        rig.Engine.Frames(1);
        Assert.Null(rig.UI.Hovered);
        Assert.False(b.IsHovered);
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_enabled_controls_of_the_focus_root_and_Enter_clicks()
    {
        using var rig = new Rig();
        var outside = rig.Button("Outside", new Vector2(40, 40), new Vector2(60, 30));
        var popup = rig.Canvas.Root.AddPanel("Popup");
        popup.Rect.Fill();
        var first = rig.Button("First", new Vector2(180, 200), new Vector2(100, 40), popup.Rect);
        var disabled = rig.Button("Disabled", new Vector2(180, 260), new Vector2(100, 40), popup.Rect);
        disabled.Interactable = false;
        var toggle = popup.Rect.AddToggle("Switch", "switch");
        var last = rig.Button("Last", new Vector2(180, 380), new Vector2(100, 40), popup.Rect);
        // Limits the keyboard walk to the popup. Outside was created first and would otherwise be
        // a candidate, but it must not appear in the names seen.
        rig.UI.FocusRoot = popup.Transform;
        var clicks = new List<string>();
        first.OnClick.Subscribe(_ => clicks.Add("first"));
        last.OnClick.Subscribe(_ => clicks.Add("last"));
        outside.OnClick.Subscribe(_ => clicks.Add("outside"));

        var seen = new List<string?>();
        // From no focus, Tab gives First, Tab gives Switch because Disabled is skipped, and Down
        // gives Last. Tab then wraps to First, Up wraps back to Last, and BackTab returns to
        // Switch.
        foreach (var key in new[] { InterfaceKey.Tab, InterfaceKey.Tab, InterfaceKey.Down, InterfaceKey.Tab, InterfaceKey.Up, InterfaceKey.BackTab })
        {
            rig.Key(key);
            seen.Add(rig.UI.Focused?.GameObject.Name);
        }

        Assert.Equal(["First", "Switch", "Last", "First", "Last", "Switch"], seen);
        Assert.True(rig.UI.FocusVisible);

        // Focus rests on Switch after the walk, so Space turns it on. The next Tab moves to Last,
        // which is why Enter adds only "last" to the clicks.
        rig.Key(InterfaceKey.Space);
        Assert.True(toggle.IsOn.Value);
        rig.Key(InterfaceKey.Tab);
        rig.Key(InterfaceKey.Enter);
        Assert.Equal(["last"], clicks);

        // A click hides the focus ring again.
        rig.Tap(new Vector2(180, 200));
        Assert.False(rig.UI.FocusVisible);
    }

    [Fact]
    public void Enter_without_a_focus_clicks_the_default_button_and_Escape_goes_to_the_game()
    {
        using var rig = new Rig();
        var plain = rig.Button("Plain", new Vector2(180, 200), new Vector2(100, 40));
        var main = rig.Button("Main", new Vector2(180, 300), new Vector2(100, 40));
        main.IsDefault = true;
        var clicks = new List<string>();
        plain.OnClick.Subscribe(_ => clicks.Add("plain"));
        main.OnClick.Subscribe(_ => clicks.Add("main"));
        var escapes = 0;
        rig.UI.EscapePressed = () => escapes++;

        rig.Key(InterfaceKey.Enter);
        // Space has no default button to fall back on, so "main" must appear once, from Enter
        // alone.
        rig.Key(InterfaceKey.Space);
        rig.Key(InterfaceKey.Escape);

        Assert.Equal(["main"], clicks);
        Assert.Equal(1, escapes);
    }

    /// <summary>
    /// The range 2 to 8 is six units wide: 0.5 gives 2 + 3 = 5, and 0.55 gives 5.3, which snaps to
    /// 5. A point left of the track, such as -0.4, gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.55f, 5f)]
    [InlineData(1f, 8f)]
    [InlineData(-0.4f, 2f)]
    public void A_slider_takes_the_value_under_the_tap_snapped_to_its_step(float along, float expected)
    {
        using var rig = new Rig();
        var slider = rig.Canvas.Root.AddSlider("Size", "size", 2, 8, 1);
        slider.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(300, 60));
        rig.UI.LayOut();
        var track = slider.TrackRect;

        // Keeps the tap at least one pixel inside the slider's rectangle, so that a point beyond
        // the track's end still hits the slider.
        var x = Math.Clamp(track.X + (along * track.Width), slider.Rect.ScreenRect.X + 1, slider.Rect.ScreenRect.XMax - 1);
        rig.Tap(new Vector2(x, track.Center.Y));

        Assert.Equal(expected, slider.Value.Value);
    }

    [Fact]
    public void A_focused_slider_steps_with_the_arrows_within_its_limits()
    {
        using var rig = new Rig();
        var slider = rig.Canvas.Root.AddSlider("Size", "size", 2, 4, 1);
        rig.Key(InterfaceKey.Tab);
        Assert.Same(slider, rig.UI.Focused);

        var values = new List<float>();
        // The slider starts at its minimum of 2. The third Right is held at 4 and leaves nothing
        // over, so a single Left goes straight to 3.
        foreach (var key in new[] { InterfaceKey.Right, InterfaceKey.Right, InterfaceKey.Right, InterfaceKey.Left })
        {
            rig.Key(key);
            values.Add(slider.Value.Value);
        }

        Assert.Equal([3f, 4f, 4f, 3f], values);
    }

    [Fact]
    public void A_drop_down_opens_on_a_tap_picks_the_option_tapped_and_a_tap_elsewhere_only_closes_it()
    {
        using var rig = new Rig();
        var dropdown = rig.Canvas.Root.AddDropdown("Base", ["two", "three", "four"]);
        dropdown.Rect.At(new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(0, 100));
        var under = rig.Button("Under", new Vector2(180, 190), new Vector2(200, 40));
        var underClicks = 0;
        under.OnClick.Subscribe(_ => underClicks++);
        rig.UI.LayOut();

        rig.Tap(dropdown.Rect.ScreenRect.Center);
        Assert.True(dropdown.IsExpanded);
        // Options count from zero, so index 2 is "four". The list must be open before its option
        // is tapped.
        rig.Tap(dropdown.OptionRect(2).Center);
        Assert.Equal((2, "four", false), (dropdown.Selected.Value, dropdown.Text, dropdown.IsExpanded));

        rig.Tap(dropdown.Rect.ScreenRect.Center);
        // No control was placed at this point, yet the world count stays at zero: the tap that
        // closes the open list is used up by closing it, and the selection is kept.
        rig.Tap(new Vector2(10, 630));
        Assert.Equal((2, false, 0, 0), (dropdown.Selected.Value, dropdown.IsExpanded, rig.World.Taps, underClicks));

        // With the keyboard: open, step down twice (wrapping), confirm.
        rig.UI.Focus(dropdown);
        rig.Key(InterfaceKey.Enter);
        rig.Key(InterfaceKey.Down);
        rig.Key(InterfaceKey.Down);
        rig.Key(InterfaceKey.Enter);
        // The steps start from the selected index 2, so the first Down goes to 0 and the second to
        // 1. Enter opens the list the first time and confirms the choice the second time.
        Assert.Equal((1, false), (dropdown.Selected.Value, dropdown.IsExpanded));
    }

    [Fact]
    public void Find_gives_the_topmost_visible_control_of_a_name()
    {
        using var rig = new Rig();
        var low = rig.Button("Same", new Vector2(100, 100), new Vector2(50, 50));
        // The two buttons do not overlap, so topmost here means later in drawing order, not
        // covering the other.
        var high = rig.Button("Same", new Vector2(200, 100), new Vector2(50, 50));
        rig.UI.LayOut();
        Assert.Same(high, rig.UI.Find("Same"));

        high.GameObject.SetActive(false);
        // A new layout is run after the change of state and before Find is asked again, so the
        // hidden button has dropped out.
        rig.UI.LayOut();
        Assert.Same(low, rig.UI.Find("Same"));
        Assert.Null(rig.UI.Find("Missing"));
    }

    [Fact]
    public void A_steady_frame_with_controls_under_the_pointer_allocates_nothing()
    {
        using var rig = new Rig();
        var card = rig.Canvas.Root.AddPanel("Card");
        card.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(300, 400));
        var list = card.Rect.AddRect("List").Row(0, 0, 20, 20, 20);
        list.GameObject.AddComponent<StackLayout>();
        list.AddButton("One", "one", Icons.PlayArrow);
        list.AddToggle("Two", "two");
        list.AddSlider("Three", "three", 0, 10, 1);
        list.AddDropdown("Four", ["a", "b"]);
        rig.UI.FocusRoot = card.Transform;
        var input = rig.Engine.Scene.Input;
        input.PointerPosition = new Vector2(180, 250);
        input.PrimaryHeld = true;
        input.PrimaryPressedThisFrame = true;
        // Warm-up frames, before and after focus is set, keep first-use allocations out of the
        // measured span.
        rig.Engine.Frames(60);
        rig.Key(InterfaceKey.Tab);
        rig.Engine.Frames(60);

        // The counter covers this thread only, so tests running on other threads do not disturb
        // it. The second reading is taken before the assertion itself runs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Engine.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
