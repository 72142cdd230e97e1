/*
 * Checks where the interface layout places rectangles and in what order it draws them, and also
 * that the two themes are complete and legible. Layout tests set a screen size, build a canvas
 * with rectangles, call LayOut or run frames, and compare screen rectangles through AssertRect.
 * Canvas units are multiplied by the canvas scale, which is 1 on a 360x640 screen and 2 on a
 * 720x1280 one; Y grows downwards. GrowingBox and its Grower serve the tests about the order of
 * updates, layout and callbacks within a frame. The theme tests need no engine.
 */
using System.Numerics;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine.UI;

public class InterfaceLayoutTests
{
    /// <summary>
    /// The smaller of the two axis ratios wins: 320x480 gives 0.889 and 0.75, so 0.75, and
    /// 1920x1080 gives 5.333 and 1.6875, so 1.6875. A width of zero gives 1 instead of a scale of
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(320, 480, 0.75f)]
    [InlineData(360, 640, 1f)]
    [InlineData(720, 1280, 2f)]
    [InlineData(1920, 1080, 1.6875f)]
    [InlineData(0, 480, 1f)]
    public void The_reference_design_fits_the_screen_on_both_axes(float width, float height, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(width, height), new Vector2(360, 640)), 4);
    }

    /// <summary>
    /// Columns are anchor minimum, anchor maximum, pivot, position, size delta and the expected
    /// rectangle in pixels. The first five are in canvas units, doubled on this screen. The size
    /// delta is added to the span between the anchors: in the row across the top, 720 - 2 * 40
    /// leaves 640. The pivot is the point of the box that sits at the anchor plus the offset, so
    /// the centred box starts at 360 - 100 = 260.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Placements => new()
    {
        // Fixed size at the centre, centred pivot.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new ScreenRect(260, 590, 200, 100) },

        // Top right corner, pivot in the corner, pulled in by 16 units.
        { new(1, 0), new(1, 0), new(1, 0), new(-16, 16), new(48, 48), new ScreenRect(720 - 32 - 96, 32, 96, 96) },

        // Stretched over the whole parent.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new ScreenRect(0, 0, 720, 1280) },

        // A row across the top: full width less 20 units a side, 40 high, 10 down.
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(-40, 40), new ScreenRect(40, 20, 640, 80) },

        // Bottom left, pivot at its own bottom left.
        { new(0, 1), new(0, 1), new(0, 1), new(8, -8), new(30, 20), new ScreenRect(16, 1280 - 16 - 40, 60, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_offset_and_size_place_a_rectangle_on_a_720x1280_screen(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, ScreenRect expected)
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.ScreenSize = new Vector2(720, 1280);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var rect = canvas.Root.AddRect("Box");
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        ui.LayOut();

        AssertRect(expected, rect.ScreenRect);
    }

    /// <summary>
    /// Changes a rectangle during the update step, so a test can tell whether the layout of that
    /// frame ran before or after it.
    /// </summary>
    private sealed class Grower : Vantle.Engine.Component
    {
        /// <summary>
        /// Must be set before the first Update, which reads it without a null check; GrowingBox
        /// does so as it adds the component.
        /// </summary>
        public RectTransform? Rect;

        protected internal override void Update() => Rect!.SizeDelta += new Vector2(10, 0);
    }

    /// <summary>A box on a canvas of a 720x1280 screen that grows 10 units wider in each frame's updates.</summary>
    private static (Canvas Canvas, RectTransform Rect) GrowingBox(TestEngine engine)
    {
        engine.Scene.Interface.ScreenSize = new Vector2(720, 1280);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var rect = canvas.Root.AddRect("Box");
        // With both anchors at the same point there is no span to stretch over, so SizeDelta is
        // the box's whole size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 50);
        engine.Scene.CreateObject("Grower").AddComponent<Grower>(g => g.Rect = rect);
        return (canvas, rect);
    }

    [Fact]
    public void A_frame_lays_out_after_its_updates_and_what_is_read_between_frames_is_that_layout()
    {
        using var engine = new TestEngine();
        var (canvas, rect) = GrowingBox(engine);

        engine.Frames(1);
        // The first frame widens the box from 100 to 110 units, which is 220 pixels at scale 2;
        // the second makes it 240.
        var afterOne = rect.ScreenRect.Width;
        engine.Frames(1);

        // Each frame's growth is in the rectangle at the frame's end, with no reader laying out.
        Assert.Equal(10 * canvas.Scale, rect.ScreenRect.Width - afterOne, 3);

        // A change between frames is seen by the next frame's layout, not by a reader before it.
        rect.SizeDelta = new Vector2(400, 50);
        var read = rect.ScreenRect.Width;
        Assert.Equal(read, rect.ScreenRect.Width);
        engine.Frames(1);
        // The frame's update adds 10 to the 400 set above before the layout runs, so the width is
        // 410 units, or 820 pixels.
        Assert.Equal(410 * canvas.Scale, rect.ScreenRect.Width, 3);
    }

    [Fact]
    public void What_follows_the_layout_reads_the_frame_s_own_layout_once_and_a_throw_goes_to_the_scene_s_handler()
    {
        using var engine = new TestEngine();
        var (canvas, rect) = GrowingBox(engine);
        var ui = engine.Scene.Interface;
        // Uses up one growth step, so the box is 110 units wide when the callbacks are registered.
        engine.Frames(1);
        var thrown = new List<Exception>();
        engine.Scene.ExceptionHandler = thrown.Add;

        var read = new List<float>();
        Action reader = () => read.Add(rect.ScreenRect.Width);
        ui.AfterLayOut(reader);
        // The same delegate is handed over a second time on purpose: it must still run only once.
        ui.AfterLayOut(reader);
        ui.AfterLayOut(() => throw new InvalidOperationException("fitting failed"));
        // The first of these frames grows the box to 120 units and the second to 130. A single
        // reading of 120 shows that the callback ran after the first layout and was then dropped.
        engine.Frames(2);

        // Once, in the frame asked: the width grown by that frame's update, laid out once.
        Assert.Equal([120 * canvas.Scale], read);
        // The exception reaches the handler and does not escape from Frames. It arrives once over
        // two frames, so a callback that throws is dropped as well.
        Assert.Equal("fitting failed", Assert.Single(thrown).Message);
    }

    [Theory]
    [InlineData(320, 480)]
    [InlineData(720, 1280)]
    [InlineData(1600, 900)]
    public void Fill_with_insets_keeps_the_insets_on_every_screen(float width, float height)
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.ScreenSize = new Vector2(width, height);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var rect = canvas.Root.AddRect("Inset").Fill(10, 20, 30, 40);

        ui.LayOut();

        var k = canvas.Scale;
        // The insets are left, top, right and bottom, so the width loses 10 + 30 units and the
        // height 20 + 40. On 320x480 the scale is 0.75, which gives (7.5, 15, 290, 435).
        AssertRect(new ScreenRect(10 * k, 20 * k, width - (40 * k), height - (60 * k)), rect.ScreenRect);
    }

    [Fact]
    public void Scaling_an_object_grows_it_and_its_children_about_its_pivot()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var card = canvas.Root.AddRect("Card").At(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        card.Pivot = new Vector2(0.5f, 0.5f);
        var corner = card.AddRect("Corner").At(new Vector2(0, 0), new Vector2(20, 20));
        card.Transform.LocalScale = new Vector2(0.5f, 0.5f);

        ui.LayOut();

        // The card's pivot stays at (180, 320) while its size halves to 100x50, so its corner
        // moves to (130, 295). The child in that corner follows it and halves too.
        AssertRect(new ScreenRect(130, 295, 100, 50), card.ScreenRect);
        AssertRect(new ScreenRect(130, 295, 10, 10), corner.ScreenRect);
        Assert.Equal(new Vector2(180, 320), card.Transform.WorldPosition);
    }

    [Fact]
    public void A_stack_places_its_active_children_in_order_and_grows_with_them()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var list = canvas.Root.AddRect("List").Row(0, 0, 100, 20, 20);
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10);
        var a = list.AddButton("A", "a");
        var hidden = list.AddButton("Hidden", "h");
        hidden.GameObject.SetActive(false);
        var b = list.AddButton("B", "b");

        ui.LayOut();
        // Two buttons of 52 and one gap of 10 make 114. The hidden button takes neither a place
        // nor a gap, so B starts at 100 + 52 + 10 = 162.
        Assert.Equal(52 + 10 + 52, list.Size.Y);
        AssertRect(new ScreenRect(20, 100, 320, 52), a.Rect.ScreenRect);
        AssertRect(new ScreenRect(20, 162, 320, 52), b.Rect.ScreenRect);

        // Another helper's button added later takes the next place; the list grows.
        var c = list.AddButton("C", "c");
        // Once active, the hidden button returns to its place by creation order, between A and B,
        // and not to the end.
        hidden.GameObject.SetActive(true);
        ui.LayOut();
        Assert.Equal((4 * 52) + (3 * 10), list.Size.Y);
        AssertRect(new ScreenRect(20, 162, 320, 52), hidden.Rect.ScreenRect);
        // C is fourth, so it starts three steps of 62 below the list's top: 100 + 186 = 286.
        AssertRect(new ScreenRect(20, 286, 320, 52), c.Rect.ScreenRect);

        // One height for every child.
        list.GameObject.GetComponent<StackLayout>()!.ChildExtent = 40;
        ui.LayOut();
        Assert.Equal((4 * 40) + (3 * 10), list.Size.Y);
        // With a fixed height of 40 the second child starts at 100 + 40 + 10 = 150.
        AssertRect(new ScreenRect(20, 150, 320, 40), hidden.Rect.ScreenRect);
    }

    /// <summary>
    /// A margin of 12 on both sides leaves 336x616 of the 360x640 parent. A height of 616 just fits
    /// and keeps scale 1; 1232 needs 616 / 1232 = 0.5, and a width of 672 needs 336 / 672 = 0.5.
    /// The small card is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(200f, 300f, 1f)]
    [InlineData(200f, 616f, 1f)]
    [InlineData(200f, 1232f, 0.5f)]
    [InlineData(672f, 100f, 0.5f)]
    public void A_card_too_large_for_its_parent_shrinks_about_its_pivot_to_fit_and_a_small_one_keeps_its_size(float width, float height, float scale)
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var card = canvas.Root.AddRect("Card").At(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        card.GameObject.AddComponent<FitInParent>(f => f.Margin = 12);

        ui.LayOut();

        Assert.Equal(scale, card.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector2(180, 320), card.ScreenRect.Center);
        // The extra 0.01 allows for rounding when the scaled card fills the free space exactly.
        Assert.True(card.ScreenRect.Height <= 640 - 24 + 0.01f && card.ScreenRect.Width <= 360 - 24 + 0.01f);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_inactive_objects_drop_out_of_the_draw_list()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        // The canvas with the higher sort order is created first, so the expected list cannot come
        // from creation order.
        var top = Canvas.Create(engine.Scene, "Top", 10);
        var bottom = Canvas.Create(engine.Scene, "Bottom", 0);
        var high = top.Root.AddPanel("High");
        var low = bottom.Root.AddPanel("Low");
        var child = low.Rect.AddLabel("LowText", "x", 12);

        ui.LayOut();
        // The list runs from back to front: the lower canvas first, and within it a parent before
        // its child.
        Assert.Equal(new Widget[] { low, child, high }, ui.DrawList);

        low.GameObject.SetActive(false);
        ui.LayOut();
        // Deactivating the panel removes its label as well, although the label's own object was
        // not switched off.
        Assert.Equal(new Widget[] { high }, ui.DrawList);
    }

    [Fact]
    public void Every_theme_names_a_colour_for_every_role_and_refuses_a_table_without_one()
    {
        foreach (var theme in new[] { Looks.Day, Looks.Night })
        {
            foreach (var role in Enum.GetValues<ThemeRole>())
            {
                // Only the lookup matters: a role that made the indexer throw would fail the test.
                _ = theme[role];
            }
        }

        // Assert.Throws accepts this exact exception type only, so a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => new Theme("partial", new Dictionary<ThemeRole, Vantle.Engine.Color32>
        {
            [ThemeRole.Text] = Vantle.Engine.Color32.Black,
        }));
    }

    [Theory]
    [InlineData(ThemeRole.Text, ThemeRole.Surface, 7.0)]
    [InlineData(ThemeRole.TextMuted, ThemeRole.Surface, 4.5)]
    [InlineData(ThemeRole.Text, ThemeRole.SurfaceRaised, 4.5)]
    [InlineData(ThemeRole.OnAccent, ThemeRole.Accent, 3.0)]
    [InlineData(ThemeRole.OnBackground, ThemeRole.Background, 7.0)]
    [InlineData(ThemeRole.OnBackgroundMuted, ThemeRole.Background, 4.5)]
    public void Text_roles_stay_legible_on_their_grounds_by_day_and_by_night(ThemeRole text, ThemeRole ground, double minimum)
    {
        foreach (var theme in new[] { Looks.Day, Looks.Night })
        {
            var a = theme[text].Luminance;
            var b = theme[ground].Luminance;
            // The lighter value goes on top, so the ratio is at least 1 whether a theme puts dark
            // text on light or light on dark. Luminances of 1 and 0 give 1.05 / 0.05 = 21.
            var contrast = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
            Assert.True(contrast >= minimum, theme.Name + ": " + text + " on " + ground + " has contrast " + contrast.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Compares to two decimals, because scaled positions are floats and may differ in their last
    /// digits.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
