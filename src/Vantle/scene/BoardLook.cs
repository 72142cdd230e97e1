using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The look and timing of the board: the cell template, the bubble's animator states and their
/// clips, the lengths the move sequence is timed by. What an editor would keep as scene data.
/// </summary>
public static class BoardLook
{
    /// <summary>Seconds per ring of a merge: the time step of the move sequence.</summary>
    public const float MergeSeconds = 0.15f;

    /// <summary>The last wait of the move sequence, from the refill to the settle step.</summary>
    public const float DestroySeconds = 0.25f;

    /// <summary>The tapped cell's pulse and colour fade (at most merge + destroy seconds).</summary>
    public const float MergeCompleteSeconds = 0.3f;

    /// <summary>The pop-in of a refilled bubble.</summary>
    public const float CreateSeconds = 0.25f;

    /// <summary>The keyboard cursor's hex: over the lit tiles, under the discs.</summary>
    public const int CursorOrder = 2;

    private const int TileOrder = 0;
    private const int HighlightOrder = 1;
    private const int SpriteOrder = 3;
    private const int MovingSpriteOrder = 5;
    private const int CarriedLabelOrder = 6;
    private const int LabelOrder = 7;
    private const int CrownOrder = 8;

    public static Settings CreateSettings(float sideLength, SoundClipSet? clips) => new()
    {
        HexCellTemplate = CellTemplate(sideLength),
        Themes = Palettes.All,
        MergeAnim = new AnimatorState("Merge", MergeSeconds, []),
        DestroyAnim = new AnimatorState("Destroy", DestroySeconds, []),
        PitchStep = 0.08f,
        MergeSound = clips?.Merge,
        MergeCompleteSound = clips?.MergeComplete,
        AscensionSound = clips?.Ascension,
        GameOverSound = clips?.GameOver,
        ButtonSound = clips?.Button,
        SavePerMove = 1,
    };

    /// <summary>A cell: a hex tile, and the bubble with its disc, number label, crown and animator.</summary>
    public static Prefab CellTemplate(float s) => new("HexCell", (scene, parent) =>
    {
        var cellObject = scene.CreateObject("HexCell", parent);
        var cell = cellObject.AddComponent<HexCell>();
        cellObject.AddComponent<CircleCollider>(c => c.Radius = s * 0.86f);

        // The tile takes the current look's colour from the theme.
        Tile(scene, cellObject, "Tile", s, ThemeRole.Tile);

        // Lit over the tile while the cell belongs to the group under the pointer.
        var highlight = Tile(scene, cellObject, MergePreview.HighlightName, s, ThemeRole.Highlight);
        highlight.GetComponent<SpriteRenderer>()!.SortingOrder = HighlightOrder;
        highlight.SetActive(false);

        var bubbleObject = scene.CreateObject("Bubble", cellObject.Transform);
        var spriteObject = scene.CreateObject("Sprite", bubbleObject.Transform);
        var sprite = spriteObject.AddComponent<SpriteRenderer>(r =>
        {
            r.Shape = SpriteShape.Disc;
            r.Size = s * 0.74f;
            r.SortingOrder = SpriteOrder;
        });

        var labelObject = scene.CreateObject("Label", bubbleObject.Transform);
        var label = labelObject.AddComponent<TextLabel>(l =>
        {
            l.FontSize = s * 0.52f;
            l.MaxWidth = s * 1.25f;
            l.SortingOrder = LabelOrder;
        });

        // The number a merging disc carries while it flies (the cell's own label is hidden then).
        var carried = scene.CreateObject("CarriedLabel", spriteObject.Transform);
        carried.AddComponent<TextLabel>(l =>
        {
            l.FontSize = s * 0.52f;
            l.MaxWidth = s * 1.25f;
            l.SortingOrder = CarriedLabelOrder;
        });
        carried.SetActive(false);

        // The crown high on the disc, so the pips of a number past the palette fit between it and the number.
        var crown = scene.CreateObject("Crown", bubbleObject.Transform);
        crown.Transform.LocalPosition = new Vector2(0, s * 0.55f);
        crown.AddComponent<CrownIcon>(c =>
        {
            c.Size = s * 0.34f;
            c.SortingOrder = CrownOrder;
        });
        crown.SetActive(false);

        var animator = bubbleObject.AddComponent<Animator>(a => a.Controller = BubbleController());
        var bubble = bubbleObject.AddComponent<Bubble>(b =>
        {
            b.bubble = sprite;
            b.label = label;
            b.crownIcon = crown;
        });
        bubble.animationController = animator;
        bubble.hexCell = cell;
        cell.containedBubble = bubble;
        return cellObject;
    });

    private static SceneObject Tile(Scene scene, SceneObject cell, string name, float s, ThemeRole role)
    {
        var tile = scene.CreateObject(name, cell.Transform);
        tile.AddComponent<SpriteRenderer>(r =>
        {
            r.Shape = SpriteShape.Hex;
            r.Size = s * 0.95f;
            r.Role = role;
            r.SortingOrder = TileOrder;
        });
        return tile;
    }

    /// <summary>The bubble's controller: one per bubble, since its behaviours remember their bubble.</summary>
    public static AnimatorController BubbleController() => new AnimatorController()
        .AddTrigger("isMerge", new AnimatorState("Merge", MergeSeconds, [new MergeAnimation()], MergeClip))
        .AddTrigger("isDestroying", new AnimatorState("MergeComplete", MergeCompleteSeconds, [new MergeCompleteAnimation()], MergeCompleteClip))
        .AddTrigger("isCreating", new AnimatorState("Create", CreateSeconds, [new CreateAnimation()], CreateClip));

    /// <summary>
    /// The disc slides from its own cell onto its parent's place and is absorbed there, carrying
    /// its number upright.
    /// </summary>
    private static void MergeClip(Animator animator, float u)
    {
        var bubble = animator.GameObject.GetComponent<Bubble>();
        var parent = bubble?.hexCell.parent;
        if (bubble is null || parent is null)
        {
            return;
        }

        var sprite = bubble.bubble;
        var from = bubble.hexCell.Transform.WorldPosition;
        var to = parent.Transform.WorldPosition;
        sprite.Transform.WorldPosition = Vector2.Lerp(from, to, Easing.Evaluate(Ease.InOutQuad, u));
        var shrink = u < 0.6f ? 1f : 1f - ((u - 0.6f) / 0.4f);
        sprite.Transform.LocalScale = new Vector2(shrink, shrink);
        sprite.SortingOrder = u < 1f ? MovingSpriteOrder : SpriteOrder;
        if (Carried(bubble) is { } carried)
        {
            var flying = u < 1f;
            carried.GameObject.SetActive(flying);
            if (flying)
            {
                carried.Text = bubble.label.Text;
                carried.Color = bubble.label.Color;
                carried.Transform.LocalRotation = -sprite.Transform.LocalRotation;
            }
        }
    }

    /// <summary>The label a flying disc carries; null for a template without one.</summary>
    internal static TextLabel? Carried(Bubble bubble)
    {
        var sprite = bubble.bubble.Transform;
        return sprite.ChildCount > 0 ? sprite.GetChild(0).SceneObject.GetComponent<TextLabel>() : null;
    }

    /// <summary>A state after the flight (or one that cut it short) never shows the carried number.</summary>
    private static void HideCarried(Bubble bubble)
    {
        if (Carried(bubble) is { GameObject.ActiveSelf: true } carried)
        {
            carried.GameObject.SetActive(false);
        }
    }

    /// <summary>The tapped cell's disc swells a little while its number changes.</summary>
    private static void MergeCompleteClip(Animator animator, float u)
    {
        var bubble = animator.GameObject.GetComponent<Bubble>();
        if (bubble is null)
        {
            return;
        }

        HideCarried(bubble);
        var sprite = bubble.bubble;

        var k = 1f + (0.14f * MathF.Sin(u * MathF.PI));
        sprite.Transform.LocalScale = new Vector2(k, k);
    }

    /// <summary>A refilled disc pops in from nothing with a slight overshoot.</summary>
    private static void CreateClip(Animator animator, float u)
    {
        var bubble = animator.GameObject.GetComponent<Bubble>();
        if (bubble is null)
        {
            return;
        }

        HideCarried(bubble);
        var sprite = bubble.bubble;

        var k = u >= 1f ? 1f : Easing.Evaluate(Ease.OutBack, u);
        sprite.Transform.LocalScale = new Vector2(k, k);
    }
}
