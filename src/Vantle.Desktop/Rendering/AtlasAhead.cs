using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Makes the atlases of a part of the interface that is about to be shown (the game-over card
/// while the no-moves notice stands) on a worker ahead, so the frames of its pop-in only upload
/// textures. A popup grows from nothing with an out-back ease, which passes its end by about a
/// tenth: its texts sweep every size from the smallest to a little over their size at rest, so
/// every atlas up to the largest is made. A text is never drawn larger than that (one that does
/// not fit its room is shrunk), so the sizes made cover each frame of the pop-in.
/// </summary>
internal static class AtlasAhead
{
    /// <summary>How far the out-back ease (overshoot 1.70158) goes past its end, with a little to spare.</summary>
    public const float Overshoot = 1.11f;

    /// <summary>A text button's icon is this much taller than its text.</summary>
    public const float ButtonIconShare = 1.4f;

    /// <summary>Asks both atlas sets for what the parts expected since the last frame can draw.</summary>
    public static void Prepare(InterfaceSystem ui, FontSet labels, FontSet? icons, float rasterScale, List<RectTransform> parts)
    {
        ui.TakeExpected(parts);
        foreach (var part in parts)
        {
            var (text, icon) = Largest(part);
            if (text > 0)
            {
                labels.PrepareUpTo(labels.Pick(text * rasterScale));
            }

            if (icon > 0 && icons is not null)
            {
                icons.PrepareUpTo(icons.Pick(icon * rasterScale));
            }
        }

        parts.Clear();
    }

    /// <summary>
    /// The largest text and icon in pixels that <paramref name="part"/> (shown or not) can draw as
    /// it pops in: each at the scale of the part's parent, every scale inside the part taken as at
    /// least 1 (a card fitted into a small window is only ever shrunk), times <see cref="Overshoot"/>.
    /// </summary>
    public static (float Text, float Icon) Largest(RectTransform part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var unit = part.Transform.Parent is { } parent ? MathF.Abs(parent.WorldScale.Y) : 1f;
        var text = 0f;
        var icon = 0f;
        Walk(part.Transform, unit, ref text, ref icon);
        return (text * Overshoot, icon * Overshoot);
    }

    private static void Walk(Transform transform, float unit, ref float text, ref float icon)
    {
        var components = transform.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget { IsDestroyed: false } widget)
            {
                continue;
            }

            var pixels = widget.TextPixels(unit);
            if (widget.Text.Length > 0)
            {
                text = MathF.Max(text, pixels);
            }

            var fixedSide = widget.Rect.AnchorMin == widget.Rect.AnchorMax ? MathF.Min(widget.Rect.SizeDelta.X, widget.Rect.SizeDelta.Y) * unit : 0f;
            icon = widget switch
            {
                Button { Icon: not Icons.None } b when b.Text.Length > 0 => MathF.Max(icon, pixels * ButtonIconShare),
                Button { Icon: not Icons.None } => MathF.Max(icon, fixedSide),
                Image { Icon: not Icons.None } => MathF.Max(icon, fixedSide),
                _ => icon,
            };
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], unit * MathF.Max(1f, MathF.Abs(children[i].LocalScale.Y)), ref text, ref icon);
        }
    }
}
