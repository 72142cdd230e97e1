/*
 * Turns the interface system's draw list into raylib calls, one control at a time, back to front.
 * Draw is the way in: it hands the text measure to the layout, loads icon atlases when the display
 * scale has moved, then sends each control to the method for its type and finishes with the open
 * drop-down list and the mouse cursor. Those methods share the shape drawer that Draw stores
 * first, so they must run inside it. Text goes through small caches that hold NUL-terminated UTF-8
 * and widths measured at an atlas's own size, which callers scale to the height being drawn.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.UI;
using Image = Vantle.Engine.UI.Image;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Draws the scene's interface over the world, bottom control first: rounded cards with soft
/// shadows, text from the label font, icons from the bundled icon font, hover, press, disabled and
/// focus looks, and an open drop-down's list over everything. The encoded text of a control is kept
/// until its text changes, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class InterfaceRenderer : IDisposable
{
    /// <summary>
    /// Relative to the program's base directory; EnsureIcons joins the two, so the working
    /// directory does not matter.
    /// </summary>
    public const string IconFontPath = "Assets/fonts/MaterialIcons-Regular.ttf";

    /// <summary>
    /// Heights offered to FontSet.Load together with the display scale; DrawIcon then picks one of
    /// these atlases for the height it needs on screen.
    /// </summary>
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 96];

    private readonly IEngineLog _log;
    /// <summary>
    /// Null before the first load and whenever the font file is missing; DrawIcon then returns
    /// without drawing, so callers need no check.
    /// </summary>
    private FontSet? _icons;
    /// <summary>
    /// The scale the icons were last loaded for, or tried for. It starts at -1 so that the first
    /// real scale counts as a change.
    /// </summary>
    private float _iconScale = -1f;
    /// <summary>
    /// The cursor last asked for, kept so that raylib is called only when the wanted one differs.
    /// </summary>
    private MouseCursor _cursor = MouseCursor.Default;
    /// <summary>
    /// Set at the start of Draw from its argument and used by the shape helpers, which therefore
    /// must not be called before it.
    /// </summary>
    private SmoothShapes _shapes = null!;
    /// <summary>
    /// One instance for the renderer's lifetime, because Draw compares it by reference with the
    /// measure the interface holds to see whether it is still installed.
    /// </summary>
    private readonly FontTextMeasure _measure = new();
    /// <summary>
    /// A list kept between frames and passed to AtlasAhead.Prepare, so that a frame with expected
    /// controls does not create a new one.
    /// </summary>
    private readonly List<RectTransform> _expected = new(2);

    public InterfaceRenderer(IEngineLog log) => _log = log;

    /// <summary>Draws every visible control of the scene's canvases; <paramref name="rasterScale"/> picks the atlases.</summary>
    public void Draw(Scene scene, FontSet fonts, SmoothShapes shapes, float rasterScale)
    {
        var ui = scene.Interface;
        // With no canvases the work stops here, before any icon atlas is loaded or the layout's
        // measure is replaced.
        if (ui.Canvases.Count == 0)
        {
            return;
        }

        _shapes = shapes;

        // The layout breaks wrapping texts with the atlases drawn from here: the lines it makes fit as drawn.
        if (_measure.Use(fonts, rasterScale) || !ReferenceEquals(ui.TextMeasure, _measure))
        {
            // Use stands first in the condition above because it also stores the atlases and
            // scale; the reference check after it catches a scene whose interface still holds
            // another measure. Either way the existing line breaks were made with other widths, so
            // the layout is invalidated.
            ui.TextMeasure = _measure;
            ui.Invalidate();
        }

        // Has to come before AtlasAhead.Prepare, which receives the icon set, and before the loop
        // that draws from it. It goes by the font set's own scale, while the atlas picks below use
        // rasterScale.
        EnsureIcons(fonts.Scale);
        if (ui.HasExpected)
        {
            AtlasAhead.Prepare(ui, fonts, _icons, rasterScale, _expected);
        }

        var theme = ui.Theme;
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var widget = list[i];
            var k = PixelScale(widget);
            var rect = widget.Rect.ScreenRect;
            // Controls scaled almost to nothing or thinner than half a pixel are skipped, focus
            // ring included, which also keeps the sizes below from being worked out from a
            // near-zero scale.
            if (k <= 0.01f || rect.Width < 0.5f || rect.Height < 0.5f)
            {
                continue;
            }

            if (ui.FocusVisible && ReferenceEquals(ui.Focused, widget))
            {
                // The ring is a band around the control: focus colour, a gap of the card's colour, then the control.
                var corner = CornerOf(widget, rect, k);
                // Drawn before the control, which then covers the middle. At k = 1 this shape
                // reaches 4.5 pixels out and the next one 2, leaving a 2.5 pixel ring and a 2
                // pixel gap. The corner radius grows by the same amounts, so the curves stay
                // parallel.
                RoundedRect(Grow(rect, 4.5f * k), corner + (4.5f * k), ToColor(theme[ThemeRole.Focus]));
                RoundedRect(Grow(rect, 2f * k), corner + (2f * k), ToColor(theme[ThemeRole.Surface]));
            }

            // A control of a type not listed here draws nothing itself, so a new kind of widget
            // needs its own case.
            switch (widget)
            {
                case Panel panel:
                    DrawPanel(panel, rect, k, theme);
                    break;
                case Label label:
                    DrawLabel(label, rect, k, theme, fonts, rasterScale);
                    break;
                case Image image:
                    DrawImage(image, rect, theme, rasterScale);
                    break;
                case Button button:
                    DrawButton(button, rect, k, theme, fonts, rasterScale);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, rect, k, theme, fonts, rasterScale);
                    break;
                case Slider slider:
                    DrawSlider(slider, rect, k, theme, fonts, rasterScale);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, rect, k, theme, fonts, rasterScale);
                    break;
                case TextField field:
                    DrawTextField(field, rect, k, theme, fonts, rasterScale);
                    break;
            }
        }

        // Left until the loop is over, since a control later in the draw list would otherwise
        // paint over the open list.
        if (ui.ExpandedDropdown is { } open)
        {
            DrawOptions(open, PixelScale(open), theme, fonts, rasterScale);
        }

        UpdateCursor(ui);
    }

    /// <summary>
    /// EnsureIcons also calls this to drop the old atlases before loading new ones, so it clears
    /// the field and may run more than once.
    /// </summary>
    public void Dispose()
    {
        _icons?.Dispose();
        _icons = null;
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Multiplies the colour's own alpha instead of replacing it, so a translucent theme colour
    /// stays translucent: 255 at 0.45 gives 114, the fraction being cut off.
    /// </summary>
    private static Color WithAlpha(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>
    /// Only the vertical scale counts, and its sign is dropped so that a mirrored control still
    /// gets positive sizes. The result, passed on as k, turns design units such as a corner of 12
    /// into screen pixels.
    /// </summary>
    private static float PixelScale(Widget widget) => MathF.Abs(widget.Transform.WorldScale.Y);

    private static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Moves all four edges outward, so the centre stays: a 100 by 40 rectangle grown by 2 becomes
    /// 104 by 44. A negative amount shrinks it, as DrawOptions does for the highlighted row.
    /// </summary>
    private static Rectangle Grow(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    /// <summary>
    /// The focus ring needs the radius its control will be drawn with, so these arms must agree
    /// with the Draw methods. The arm for a button with its own radius must precede the general
    /// one, which rounds the ends fully; 12 matches the drop-down and the text field.
    /// </summary>
    private static float CornerOf(Widget widget, ScreenRect r, float k) => widget switch
    {
        Panel p => p.CornerRadius * k,
        Button { CornerRadius: { } radius } => radius * k,
        Button or Toggle => MathF.Min(r.Width, r.Height) * 0.5f,
        _ => 12f * k,
    };

    private void RoundedRect(Rectangle r, float radius, Color color)
    {
        // Callers rely on this to drop empty work, such as a slider's filled part at fraction 0 or
        // a ghost button's transparent body.
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        _shapes.RoundedRect(r, radius, color);
    }

    /// <summary>
    /// A rounded rectangle with a border: the border's colour, and the fill inset by its width.
    /// A square-cornered one with an opaque fill draws its border as four strips around the fill
    /// instead of a whole rectangle under it.
    /// </summary>
    private void OutlinedRect(Rectangle r, float radius, float width, Color fill, Color border)
    {
        // On a rectangle narrower than two borders this size turns negative; the strip branch then
        // refuses it, and RoundedRect skips the fill, leaving only the border colour.
        var inside = new Rectangle(r.X + width, r.Y + width, r.Width - (2 * width), r.Height - (2 * width));
        if (radius < 0.5f && fill.A == 255 && inside.Width > 0 && inside.Height > 0)
        {
            if (border.A > 0)
            {
                // Top and bottom strips take the full width and the side strips only the inner
                // height, so no corner is painted twice and a translucent border blends evenly.
                // For 100 by 40 with a border of 2, that is two strips of 100 by 2 and two of 2 by
                // 36.
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, width), border);
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height - width, r.Width, width), border);
                Raylib.DrawRectangleRec(new Rectangle(r.X, inside.Y, width, inside.Height), border);
                Raylib.DrawRectangleRec(new Rectangle(inside.X + inside.Width, inside.Y, width, inside.Height), border);
            }

            Raylib.DrawRectangleRec(inside, fill);
            return;
        }

        // Here the border is a full shape under the fill, so a translucent fill lets the border's
        // colour through.
        RoundedRect(r, radius, border);
        // The inner radius is smaller by the border's width, which keeps the band equally thick
        // round the corners: 12 with a border of 1 gives 11.
        RoundedRect(inside, MathF.Max(0, radius - width), fill);
    }

    /// <summary>
    /// A soft shadow dropped a little below the shape, reaching further below than above, as
    /// under a light from above: one layer whose edge fades. Under a shape drawn
    /// <paramref name="opaque"/> it is only the ring around the shape that shows.
    /// </summary>
    private void Shadow(ScreenRect r, float radius, float elevation, Color32 shadow, bool opaque)
    {
        if (elevation <= 0 || shadow.A == 0)
        {
            return;
        }

        var blur = elevation * 0.45f;
        // The top edge moves down by 0.45 of the elevation and the bottom edge by twice that, as
        // the height grows too. At elevation 4 the shadow starts 1.8 pixels below the shape's top
        // and ends 3.6 below its bottom, before the blur.
        var dropped = new Rectangle(r.X, r.Y + (elevation * 0.45f), r.Width, r.Height + (elevation * 0.45f));
        // The shape's rectangle is passed along only when the shape is opaque; under a translucent
        // one the shadow shows through, so an empty rectangle goes in its place.
        _shapes.SoftRect(dropped, radius, blur, WithAlpha(shadow, 0.5f), opaque ? ToRectangle(r) : default, radius);
    }

    /// <summary>
    /// Moves each channel part of the way to white and leaves alpha alone: 100 at 0.1 gives 115,
    /// after the cast drops the fraction. Already bright channels change less, so nothing
    /// overflows.
    /// </summary>
    private static Color Hover(Color c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)),
        c.A);

    /// <summary>
    /// Scales the channels towards black with alpha kept; 255 at 0.12 becomes 224.
    /// </summary>
    private static Color Darken(Color c, float amount) => new((byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>
    /// Blends from a to b, alpha included, with t expected between 0 and 1: from 200 to 51 at 0.6
    /// gives 110.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));

    private void DrawPanel(Panel panel, ScreenRect r, float k, Theme theme)
    {
        var radius = panel.CornerRadius * k;
        var rect = ToRectangle(r);
        var fill = ToColor(panel.Color ?? theme[panel.Role]);
        // The panel counts as opaque only if the fill and, when there is one, the outline both
        // have full alpha, since the shadow would show through either.
        Shadow(r, radius, panel.Elevation * k, theme[ThemeRole.Shadow], fill.A == 255 && (panel.Outline is not { } edge || theme[edge].A == 255));
        if (panel.Outline is { } outline)
        {
            // The border follows the scale but never drops below one pixel, so it stays visible on
            // a small interface.
            OutlinedRect(rect, radius, MathF.Max(1f, k), fill, ToColor(theme[outline]));
        }
        else
        {
            RoundedRect(rect, radius, fill);
        }
    }

    private static void DrawLabel(Label label, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var color = ToColor(label.Color ?? theme[label.Role]);
        DrawText(label, label.TextPixels(k), r, label.Align, label.LineSpacing, color, fonts, rasterScale);
    }

    private void DrawImage(Image image, ScreenRect r, Theme theme, float rasterScale)
    {
        // Discs, hexes, icons and the corner radius are sized from the shorter side, so they keep
        // their proportions in an oblong control.
        var side = MathF.Min(r.Width, r.Height);
        var center = r.Center;
        var fill = ToColor(image.Color ?? theme[image.Role]);
        switch (image.Shape)
        {
            case ImageShape.Disc:
                _shapes.Disc(center, side * 0.5f, fill);
                break;
            case ImageShape.Hex:
                _shapes.Hex(center, side * 0.5f, 0f, fill);
                break;
            case ImageShape.RoundedRect:
                RoundedRect(ToRectangle(r), side * 0.25f, fill);
                break;
        }

        if (image.Icon != Icons.None)
        {
            // With no shape behind it the icon is the picture: it takes the image's own colour and
            // the whole side. On a shape it takes the icon colour and 58 percent, so a side of 100
            // gives an icon of 58.
            var iconColor = image.Shape == ImageShape.None ? fill : ToColor(image.IconColor ?? theme[image.IconRole]);
            DrawIcon(image.Icon, center, image.Shape == ImageShape.None ? side : side * 0.58f, iconColor, rasterScale);
        }
    }

    private void DrawButton(Button button, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var enabled = button.IsInteractable;
        var hovered = enabled && button.IsHovered;
        // Pressed needs the pointer to be over the button as well, so dragging off while holding
        // brings back the unpressed look.
        var pressed = enabled && button.IsPressed && button.IsHovered;
        Color fill;
        Color content;
        switch (button.Style)
        {
            case ButtonStyle.Veil:
                var veil = theme[ThemeRole.Veil];
                if (button.VeilOpacity > 0)
                {
                    // A veil is a flat rectangle with the theme's alpha scaled by its opacity, so
                    // 200 at 0.5 gives 100. It returns below without text, icon, shadow or hover
                    // look.
                    Raylib.DrawRectangleRec(ToRectangle(r), ToColor(veil with { A = (byte)(veil.A * Math.Clamp(button.VeilOpacity, 0f, 1f)) }));
                }

                return;
            case ButtonStyle.Primary:
                fill = ToColor(theme[ThemeRole.Accent]);
                content = ToColor(theme[ThemeRole.OnAccent]);
                break;
            case ButtonStyle.Ghost:
                // Transparent until hovered, so at rest only the text or icon shows. The hover
                // look is chosen here, which is why the general lightening further down leaves
                // this style out.
                fill = hovered ? WithAlpha(theme[ThemeRole.SurfaceRaised], 0.9f) : new Color(0, 0, 0, 0);
                content = ToColor(theme[ThemeRole.Text]);
                break;
            case ButtonStyle.Round:
                fill = ToColor(theme[ThemeRole.Surface]);
                content = ToColor(theme[ThemeRole.Text]);
                break;
            default:
                fill = ToColor(theme[ThemeRole.SurfaceRaised]);
                content = ToColor(theme[ThemeRole.Text]);
                break;
        }

        // Disabled wins over pressed, and pressed over hovered; only one of the three changes is
        // applied.
        if (!enabled)
        {
            fill = Mix(fill, ToColor(theme[ThemeRole.SurfaceRaised]), 0.6f);
            content = WithAlpha(new Color32(content.R, content.G, content.B, content.A), 0.45f);
        }
        else if (pressed)
        {
            fill = Darken(fill, 0.12f);
        }
        else if (hovered && button.Style != ButtonStyle.Ghost)
        {
            fill = Hover(fill, 0.1f);
        }

        // A pressed button sinks a little: smaller by a few percent about its centre.
        var shrink = pressed ? 0.035f * MathF.Min(r.Width, r.Height) : 0f;
        // Only the drawn body shrinks, while the control's rectangle stays as laid out. A 100 by
        // 40 button loses 1.4 pixels on each side and becomes 97.2 by 37.2.
        var body = new ScreenRect(r.X + shrink, r.Y + shrink, r.Width - (2 * shrink), r.Height - (2 * shrink));
        // Without a radius of its own the button gets half its shorter side, which makes round
        // ends, or a circle when it is square.
        var radius = button.CornerRadius is { } c ? c * k : MathF.Min(body.Width, body.Height) * 0.5f;
        // The two styles belong to one pattern, so the enabled and pressed tests apply to both. A
        // pressed button loses its shadow, which adds to the sunken look, and a hovered one gets a
        // deeper one.
        if (button.Style is ButtonStyle.Primary or ButtonStyle.Round && enabled && !pressed)
        {
            Shadow(body, radius, (hovered ? 4f : 2.5f) * k, theme[ThemeRole.Shadow], fill.A == 255);
        }

        RoundedRect(ToRectangle(body), radius, fill);
        // Round buttons show only their icon even if they have text; other styles come here when
        // the text is empty.
        if (button.Style == ButtonStyle.Round || button.Text.Length == 0)
        {
            if (button.Icon != Icons.None)
            {
                DrawIcon(button.Icon, body.Center, MathF.Min(body.Width, body.Height) * 0.52f, content, rasterScale);
            }

            return;
        }

        var pixels = button.TextPixels(k);
        var iconSize = button.Icon == Icons.None ? 0f : pixels * 1.4f;
        var gap = iconSize > 0 ? pixels * 0.45f : 0f;
        var cache = TextCache.For(button, fonts);
        var atlas = fonts.Pick(pixels * rasterScale);
        // Widths are cached at the atlas's base size and scaled to the drawn height: 300 units at
        // a base of 32 are 225 pixels at a height of 24.
        var textWidth = cache.Widest(atlas, fonts[atlas]) * (pixels / fonts[atlas].BaseSize);
        var available = button.TextRoom(body.Width, pixels);
        if (textWidth > available && textWidth > 0)
        {
            // Shrinks the text to its room but to no less than half size: 200 pixels in a room of
            // 150 scale by 0.75, while a room of 60 stops at 0.5 and the text stays wider than the
            // room. Icon and gap keep the sizes worked out before.
            pixels *= MathF.Max(0.5f, available / textWidth);
            // Measured again at the new height, because the block of icon, gap and text is centred
            // by this width.
            textWidth = cache.Widest(atlas, fonts[atlas]) * (pixels / fonts[atlas].BaseSize);
        }

        // The icon stands before the block of lines, the lines centred on one another.
        var total = iconSize + gap + textWidth;
        var x = body.Center.X - (total * 0.5f);
        if (iconSize > 0)
        {
            DrawIcon(button.Icon, new Vector2(x + (iconSize * 0.5f), body.Center.Y), iconSize, content, rasterScale);
        }

        var step = pixels * button.TextLineSpacing;
        var top = body.Center.Y - (step * (cache.LineCount - 1) * 0.5f);
        var font = fonts[atlas];
        for (var i = 0; i < cache.LineCount; i++)
        {
            var width = cache.Width(i, atlas, font) * (pixels / font.BaseSize);
            // Shorter lines are indented by half of what they lack to the widest, so they centre
            // on the text block and not on the whole button.
            var left = x + iconSize + gap + ((textWidth - width) * 0.5f);
            DrawLine(cache, i, fonts, rasterScale, new Vector2(left, top + (i * step)), pixels, content);
        }
    }

    private void DrawToggle(Toggle toggle, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var enabled = toggle.IsInteractable;
        var alpha = enabled ? 1f : 0.45f;
        if (enabled && toggle.IsHovered)
        {
            RoundedRect(ToRectangle(r), r.Height * 0.5f, WithAlpha(theme[ThemeRole.SurfaceRaised], 0.9f));
        }

        var pad = r.Height * 0.3f;
        var x = r.X + pad;
        // The off icon is used only when the toggle is off and has one; otherwise one icon serves
        // both states.
        var icon = !toggle.IsOn.Value && toggle.IconOff != Icons.None ? toggle.IconOff : toggle.Icon;
        var text = WithAlpha(theme[ThemeRole.Text], alpha);
        if (icon != Icons.None)
        {
            var size = toggle.FontSize * k * 1.4f;
            DrawIcon(icon, new Vector2(x + (size * 0.5f), r.Center.Y), size, text, rasterScale);
            x += size + (toggle.FontSize * k * 0.55f);
        }

        var trackHeight = r.Height * 0.5f;
        var trackWidth = trackHeight * 1.8f;
        // Laid out from the right edge inward. A toggle 40 high gets a padding of 12 and a track
        // 36 wide and 20 high.
        var track = new Rectangle(r.XMax - pad - trackWidth, r.Center.Y - (trackHeight * 0.5f), trackWidth, trackHeight);
        // The label gets what is left between icon and track, less one padding, and DrawText
        // shrinks the text if that is too little. The clamp keeps the width from going negative in
        // a very narrow toggle.
        var label = new ScreenRect(x, r.Y, MathF.Max(0, track.X - x - pad), r.Height);
        DrawText(toggle, toggle.TextPixels(k), label, TextAlign.Left, 1.2f, text, fonts, rasterScale);

        var on = toggle.IsOn.Value;
        RoundedRect(track, trackHeight * 0.5f, WithAlpha(on ? theme[ThemeRole.Accent] : theme[ThemeRole.Track], alpha));
        var knobRadius = trackHeight * 0.38f;
        // The knob's centre stays half a track height from either end, in the middle of the round
        // cap. On a track 20 high its radius is 7.6, which leaves an even rim of 2.4.
        var knobX = on ? track.X + track.Width - (trackHeight * 0.5f) : track.X + (trackHeight * 0.5f);
        _shapes.Disc(new Vector2(knobX, r.Center.Y), knobRadius, WithAlpha(on ? theme[ThemeRole.OnAccent] : theme[ThemeRole.Surface], alpha));
    }

    private void DrawSlider(Slider slider, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var enabled = slider.IsInteractable;
        var alpha = enabled ? 1f : 0.45f;
        var track = slider.TrackRect;
        var pixels = slider.TextPixels(k);
        // The caption takes the upper half of the control but the track's left and right ends, so
        // the name and the value line up with the bar below.
        var caption = new ScreenRect(track.X, r.Y, track.Width, r.Height * 0.5f);
        DrawText(slider, pixels, caption, TextAlign.Left, 1.2f, WithAlpha(theme[ThemeRole.Text], alpha), fonts, rasterScale);
        if (slider.ShowsValue)
        {
            // The value has its own cache because the slider's RendererState already holds the
            // TextCache of its caption.
            var value = ValueCache.For(slider);
            var atlas = fonts.Pick(pixels * rasterScale);
            var width = value.Width(atlas, fonts[atlas]) * (pixels / fonts[atlas].BaseSize);
            // The value's measured width is taken off the track's right end, so the digits stay
            // right-aligned as their number changes.
            DrawUtf8(value.Utf8, fonts[atlas], new Vector2(track.X + track.Width - width, caption.Center.Y), pixels, WithAlpha(theme[ThemeRole.Accent], alpha));
        }

        var bar = ToRectangle(track);
        RoundedRect(bar, track.Height * 0.5f, WithAlpha(theme[ThemeRole.Track], alpha));
        var filled = new Rectangle(bar.X, bar.Y, bar.Width * slider.Fraction, bar.Height);
        RoundedRect(filled, track.Height * 0.5f, WithAlpha(theme[ThemeRole.Accent], alpha));
        var knob = new Vector2(track.X + (track.Width * slider.Fraction), track.Center.Y);
        var knobRadius = track.Height * (slider.IsPressed || slider.IsHovered ? 1.45f : 1.25f);
        // Shifted down by k and larger by k, so the shadow is level with the knob at the top and
        // shows 2k below it. It has to be drawn before the two discs that cover it.
        _shapes.Disc(knob + new Vector2(0, k), knobRadius + k, WithAlpha(theme[ThemeRole.Shadow], 0.25f * alpha));
        _shapes.Disc(knob, knobRadius, WithAlpha(theme[ThemeRole.Accent], alpha));
        _shapes.Disc(knob, knobRadius * 0.45f, WithAlpha(theme[ThemeRole.OnAccent], alpha));
    }

    private void DrawDropdown(Dropdown dropdown, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var enabled = dropdown.IsInteractable;
        var fill = ToColor(theme[ThemeRole.SurfaceRaised]);
        if (enabled && (dropdown.IsHovered || dropdown.IsExpanded))
        {
            fill = Hover(fill, 0.12f);
        }

        OutlinedRect(ToRectangle(r), 12f * k, MathF.Max(1f, k), fill, ToColor(theme[ThemeRole.Outline]));
        var text = WithAlpha(theme[ThemeRole.Text], enabled ? 1f : 0.45f);
        var pad = 14f * k;
        var iconSize = dropdown.FontSize * k * 1.4f;
        // Leaves room for both paddings and the arrow: a width of 200 at scale 1 with a font size
        // of 16 gives 200 - 28 - 22.4 = 149.6 pixels for the text.
        var label = new ScreenRect(r.X + pad, r.Y, MathF.Max(0, r.Width - (2 * pad) - iconSize), r.Height);
        DrawText(dropdown, dropdown.TextPixels(k), label, TextAlign.Left, 1.2f, text, fonts, rasterScale);
        DrawIcon(dropdown.IsExpanded ? Icons.ExpandLess : Icons.ExpandMore, new Vector2(r.XMax - pad - (iconSize * 0.5f), r.Center.Y), iconSize, text, rasterScale);
    }

    /// <summary>A text entry: a raised box, its outline in the accent while focused (danger when refused), the text and a caret.</summary>
    private void DrawTextField(TextField field, ScreenRect r, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var enabled = field.IsInteractable;
        // A disabled field shows no focus look and no caret even if it still holds the focus.
        var focused = enabled && field.IsFocused;
        var fill = ToColor(theme[ThemeRole.SurfaceRaised]);
        if (enabled && field.IsHovered)
        {
            fill = Hover(fill, 0.08f);
        }

        // Refusal takes precedence over focus for the colour; either one doubles the outline's
        // thickness below.
        var outline = field.IsInvalid ? ThemeRole.Danger : focused ? ThemeRole.Accent : ThemeRole.Outline;
        OutlinedRect(ToRectangle(r), 12f * k, MathF.Max(1f, (focused || field.IsInvalid ? 2f : 1f) * k), fill, ToColor(theme[outline]));
        var pad = 12f * k;
        var box = new ScreenRect(r.X + pad, r.Y, MathF.Max(0, r.Width - (2 * pad)), r.Height);
        var pixels = field.TextPixels(k);
        DrawText(field, pixels, box, TextAlign.Left, 1.2f, WithAlpha(theme[ThemeRole.Text], enabled ? 1f : 0.45f), fonts, rasterScale);
        if (!focused)
        {
            return;
        }

        // Stays zero for an empty field, which puts the caret at the start of the box.
        var width = 0f;
        if (field.Text.Length > 0)
        {
            var atlas = fonts.Pick(pixels * rasterScale);
            var font = fonts[atlas];
            // The caret follows the end of the first line. The cap matches DrawText, which shrinks
            // text that is too wide to exactly the box's width. The cache is asked for after
            // DrawText, which passes the atlases; asking first would mark a new text as seen
            // without requiring its characters.
            width = MathF.Min(TextCache.For(field).Width(0, atlas, font) * (pixels / font.BaseSize), box.Width);
        }

        // One scaled pixel of air after the text, and a bar 1.2 times the text height centred on
        // the line, at least a pixel wide.
        var caret = new Rectangle(box.X + width + k, r.Center.Y - (pixels * 0.6f), MathF.Max(1f, 2f * k), pixels * 1.2f);
        Raylib.DrawRectangleRec(caret, ToColor(theme[ThemeRole.Accent]));
    }

    private void DrawOptions(Dropdown dropdown, float k, Theme theme, FontSet fonts, float rasterScale)
    {
        var count = dropdown.Options.Count;
        if (count == 0)
        {
            return;
        }

        var first = dropdown.OptionRect(0);
        var last = dropdown.OptionRect(count - 1);
        // Spans from the first row's top to the last row's bottom, which relies on the rows being
        // stacked downward in index order.
        var whole = new ScreenRect(first.X, first.Y, first.Width, last.YMax - first.Y);
        var radius = 12f * k;
        Shadow(whole, radius, 8f * k, theme[ThemeRole.Shadow], theme[ThemeRole.Surface].A == 255);
        RoundedRect(ToRectangle(whole), radius, ToColor(theme[ThemeRole.Surface]));
        var cache = OptionsCache.For(dropdown);
        var pixels = dropdown.TextPixels(k);
        var atlas = fonts.Pick(pixels * rasterScale);
        for (var i = 0; i < count; i++)
        {
            var row = dropdown.OptionRect(i);
            if (i == dropdown.Highlighted)
            {
                // Drawn 3k inside the row on each side, with a smaller radius, so the highlight
                // does not touch the card's edge.
                RoundedRect(Grow(row, -3f * k), radius * 0.7f, ToColor(theme[ThemeRole.SurfaceRaised]));
            }

            var selected = i == dropdown.Selected.Value;
            var color = ToColor(selected ? theme[ThemeRole.Accent] : theme[ThemeRole.Text]);
            // Drawn directly, without the fitting that DrawText does, so an option keeps its
            // height whatever its length.
            DrawUtf8(cache.Line(i), fonts[atlas], new Vector2(row.X + (14f * k), row.Center.Y), pixels, color);
            if (selected)
            {
                var size = pixels * 1.3f;
                DrawIcon(Icons.Check, new Vector2(row.XMax - (14f * k) - (size * 0.5f), row.Center.Y), size, color, rasterScale);
            }
        }
    }

    /// <summary>The control's text in a rectangle: lines stacked about its middle, shrunk to fit its width only when a line is still too wide.</summary>
    private static void DrawText(Widget widget, float pixels, ScreenRect r, TextAlign align, float lineSpacing, Color color, FontSet fonts, float rasterScale)
    {
        // Also leaves text under two pixels high undrawn, before a cache is made for the control.
        if (widget.Text.Length == 0 || color.A == 0 || pixels < 2f)
        {
            return;
        }

        var cache = TextCache.For(widget, fonts);
        var atlas = fonts.Pick(pixels * rasterScale);
        var font = fonts[atlas];
        var widest = cache.Widest(atlas, font) * (pixels / font.BaseSize);
        if (widest > r.Width && widest > 0)
        {
            // A text 200 wide in a room of 150 goes from height 24 to 18. The smaller height may
            // belong to another atlas, so atlas and font are picked again and the loop measures
            // the lines with those.
            pixels *= r.Width / widest;
            atlas = fonts.Pick(pixels * rasterScale);
            font = fonts[atlas];
        }

        var step = pixels * lineSpacing;
        var top = r.Center.Y - (step * (cache.LineCount - 1) * 0.5f);
        for (var i = 0; i < cache.LineCount; i++)
        {
            var width = cache.Width(i, atlas, font) * (pixels / font.BaseSize);
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - width,
                _ => r.Center.X - (width * 0.5f),
            };
            // Passes the atlas it measured with, so that the alignment matches the glyphs drawn.
            DrawLine(cache, i, fonts, rasterScale, new Vector2(x, top + (i * step)), pixels, color, atlas);
        }
    }

    /// <summary>
    /// A negative atlas means pick one for the height given, as DrawButton leaves it to do.
    /// </summary>
    private static void DrawLine(TextCache cache, int line, FontSet fonts, float rasterScale, Vector2 leftMiddle, float pixels, Color color, int atlas = -1)
    {
        var font = fonts[atlas >= 0 ? atlas : fonts.Pick(pixels * rasterScale)];
        DrawUtf8(cache.Line(line), font, leftMiddle, pixels, color);
    }

    /// <summary>Text whose left end and vertical middle are at <paramref name="leftMiddle"/>.</summary>
    private static void DrawUtf8(byte[] utf8, Font font, Vector2 leftMiddle, float pixels, Color color)
    {
        fixed (byte* text = utf8)
        {
            // Raylib reads up to the NUL, so the array must end in one. The corner is rounded to
            // whole pixels to keep glyphs from blurring between two, and the spacing of 0 matches
            // the one used for measuring.
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(leftMiddle.X), MathF.Round(leftMiddle.Y - (pixels * 0.5f))), pixels, 0f, color);
        }
    }

    private void DrawIcon(int codepoint, Vector2 center, float pixels, Color color, float rasterScale)
    {
        if (_icons is null || pixels < 2f || color.A == 0)
        {
            return;
        }

        // The height is multiplied by the raster scale only to choose an atlas; the icon is still
        // drawn at the height asked for.
        var font = _icons[_icons.Pick(pixels * rasterScale)];
        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // That size of the icon font could not be made (logged): no icon rather than a wrong glyph.
            return;
        }

        Raylib.DrawTextCodepoint(font, codepoint, new Vector2(center.X - (pixels * 0.5f), center.Y - (pixels * 0.5f)), pixels, color);
    }

    /// <summary>The icon atlases for a display scale (again when the scale changes), each made when first drawn from.</summary>
    private void EnsureIcons(float scale)
    {
        // The tolerance keeps tiny differences in the scale from throwing away and reloading all
        // icon atlases.
        if (MathF.Abs(scale - _iconScale) < 0.01f)
        {
            return;
        }

        Dispose();
        // Stored before the file check, so a missing font is logged once for a scale and not on
        // every frame.
        _iconScale = scale;
        var path = Path.Combine(AppContext.BaseDirectory, IconFontPath);
        if (!File.Exists(path))
        {
            _log.Error("icon font " + path + " is missing; controls are drawn without icons");
            return;
        }

        _icons = FontSet.Load(path, IconSizes, Icons.All, scale, _log);
    }

    /// <summary>A hand over anything that can be clicked, the arrow elsewhere (set only on a change).</summary>
    private void UpdateCursor(InterfaceSystem ui)
    {
        // Panels and veils are excluded even when interactable, as they are surfaces and not
        // things that look clickable. With nothing hovered the pattern fails and the arrow is
        // chosen.
        var wanted = ui.Hovered is { IsInteractable: true } hovered && hovered is not Panel && hovered is not Button { Style: ButtonStyle.Veil }
            ? MouseCursor.PointingHand
            : MouseCursor.Default;
        if (wanted != _cursor)
        {
            _cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    /// <summary>
    /// A control's text as NUL-terminated UTF-8 lines (its '\n' lines, or the lines the layout
    /// broke a wrapping text into), with each line's width per atlas, for one text version.
    /// </summary>
    private sealed class TextCache
    {
        private byte[][] _lines = [];
        /// <summary>
        /// One row per line and one column per atlas, with NaN for a width not measured yet.
        /// </summary>
        private float[] _widths = [];
        private int _version = -1;
        /// <summary>
        /// Stays -1 while the lines come from the text's own breaks instead of the layout's.
        /// </summary>
        private int _wrapVersion = -1;
        /// <summary>
        /// The number of columns in the width table; zero means there is no table yet for the
        /// current lines.
        /// </summary>
        private int _atlases;

        public int LineCount => _lines.Length;

        public static TextCache For(Widget widget, FontSet? fonts = null)
        {
            // The cache lives on the control itself, so it goes away with it, and anything else
            // found in that slot is replaced.
            if (widget.RendererState is not TextCache cache)
            {
                cache = new TextCache();
                widget.RendererState = cache;
            }

            // The layout's lines, while they are those of the text as it stands.
            var wrapped = widget.Wraps && widget.Wrapped is { } lines && lines.TextVersion == widget.TextVersion ? lines : null;
            var wrapVersion = wrapped?.Version ?? -1;
            // Either version can make the lines out of date: a resize may wrap the same text anew.
            // Only a new text can bring new characters, so re-wrapping alone does not call
            // Require.
            if (cache._version != widget.TextVersion || cache._wrapVersion != wrapVersion)
            {
                if (cache._version != widget.TextVersion)
                {
                    // A new text may bring characters the atlases do not hold yet (a name in any script).
                    fonts?.Require(Vantle.Platform.CanonicalComposition.Compose(widget.Text));
                }

                cache.Encode(widget.Text, wrapped);
                cache._version = widget.TextVersion;
                cache._wrapVersion = wrapVersion;
            }

            return cache;
        }

        public byte[] Line(int index) => _lines[index];

        /// <summary>The width of the widest line at an atlas's own size.</summary>
        public float Widest(int atlas, Font font)
        {
            var widest = 0f;
            for (var i = 0; i < _lines.Length; i++)
            {
                widest = MathF.Max(widest, Width(i, atlas, font));
            }

            return widest;
        }

        public float Width(int line, int atlas, Font font)
        {
            if (atlas >= _atlases)
            {
                Grow(atlas + 1);
            }

            ref var width = ref _widths[(line * _atlases) + atlas];
            if (float.IsNaN(width))
            {
                fixed (byte* text = _lines[line])
                {
                    width = Raylib.MeasureTextEx(font, (sbyte*)text, font.BaseSize, 0f).X;
                }
            }

            return width;
        }

        /// <summary>
        /// Runs only when the text or its lines changed (or on first sight). The lines are drawn
        /// composed: the atlases hold whole letters, and a mark drawn on its own
        /// (a name kept decomposed by an older build) would stand apart from its letter.
        /// </summary>
        private void Encode(string text, WrappedText? wrapped)
        {
            if (wrapped is not null)
            {
                _lines = new byte[wrapped.LineCount][];
                for (var i = 0; i < _lines.Length; i++)
                {
                    _lines[i] = Utf8Z(Vantle.Platform.CanonicalComposition.Compose(wrapped.Line(i)));
                }
            }
            else
            {
                var parts = text.Split('\n');
                _lines = new byte[parts.Length][];
                for (var i = 0; i < parts.Length; i++)
                {
                    _lines[i] = Utf8Z(Vantle.Platform.CanonicalComposition.Compose(parts[i]));
                }
            }

            // The old widths belong to the old lines. Zero columns makes the next call to Width
            // build a fresh table.
            _atlases = 0;
            _widths = [];
        }

        private void Grow(int atlases)
        {
            // At least 12 columns, so that using a few more atlases seldom rebuilds the table;
            // atlas 14 would make it 15. A new column count moves every entry, so all widths are
            // reset and measured again when asked for.
            _atlases = Math.Max(atlases, 12);
            _widths = new float[_lines.Length * _atlases];
            Array.Fill(_widths, float.NaN);
        }
    }

    /// <summary>The value of a slider as text, re-made only when the value changes.</summary>
    private sealed class ValueCache
    {
        /// <summary>
        /// Holds its sliders weakly, so an entry does not keep a removed slider alive.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Slider, ValueCache> Caches = new();
        /// <summary>
        /// NaN differs from any number, so the first numeric value gets its text made.
        /// </summary>
        private float _value = float.NaN;
        private readonly float[] _widths = new float[16];

        public byte[] Utf8 { get; private set; } = [0];

        public static ValueCache For(Slider slider)
        {
            var cache = Caches.GetOrCreateValue(slider);
            var value = slider.Value.Value;
            if (!cache._value.Equals(value))
            {
                cache._value = value;
                // Whole steps print without decimals and others with up to two: a step of 5 shows
                // 35, a step of 2.5 shows 7.5. The tolerance accepts a step that is whole but for
                // float error, and the invariant culture keeps the decimal point the same
                // everywhere.
                var whole = slider.Step >= 1f && MathF.Abs(slider.Step - MathF.Round(slider.Step)) < 1e-4f;
                cache.Utf8 = Utf8Z(value.ToString(whole ? "0" : "0.##", CultureInfo.InvariantCulture));
                Array.Fill(cache._widths, float.NaN);
            }

            return cache;
        }

        public float Width(int atlas, Font font)
        {
            // Atlases past the table's 16 entries still work but are measured on every call.
            if (atlas >= _widths.Length)
            {
                return Measure(font);
            }

            if (float.IsNaN(_widths[atlas]))
            {
                _widths[atlas] = Measure(font);
            }

            return _widths[atlas];
        }

        private float Measure(Font font)
        {
            fixed (byte* text = Utf8)
            {
                return Raylib.MeasureTextEx(font, (sbyte*)text, font.BaseSize, 0f).X;
            }
        }
    }

    /// <summary>The options of a drop-down as text, re-made when the list changes.</summary>
    private sealed class OptionsCache
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dropdown, OptionsCache> Caches = new();
        /// <summary>
        /// A copy of the list as last encoded, so that changes made inside the drop-down's own list
        /// are noticed.
        /// </summary>
        private readonly List<string> _source = new();
        private byte[][] _lines = [];

        public static OptionsCache For(Dropdown dropdown)
        {
            var cache = Caches.GetOrCreateValue(dropdown);
            if (!cache.Matches(dropdown.Options))
            {
                cache._source.Clear();
                cache._source.AddRange(dropdown.Options);
                cache._lines = new byte[cache._source.Count][];
                for (var i = 0; i < cache._source.Count; i++)
                {
                    cache._lines[i] = Utf8Z(cache._source[i]);
                }
            }

            return cache;
        }

        public byte[] Line(int index) => _lines[index];

        private bool Matches(IReadOnlyList<string> options)
        {
            if (options.Count != _source.Count)
            {
                return false;
            }

            for (var i = 0; i < options.Count; i++)
            {
                // Comparing references is cheap enough for every frame while the list is open. An
                // equal text in a new string object merely causes the lines to be encoded again.
                if (!ReferenceEquals(options[i], _source[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private static byte[] Utf8Z(string text)
    {
        // One byte more than the text needs; a new array is zeroed, so that last byte is the NUL
        // raylib looks for. A single "é" as one character takes two bytes and gives an array of
        // three.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
