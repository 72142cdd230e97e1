using System.Numerics;
using Vantle.Engine;

/// <summary>Finds the bubble its animator belongs to, once, when a state is first entered.</summary>
public abstract class BubbleStateBehaviour : StateMachineBehaviour
{
    protected Bubble? _selfBubble;

    protected Bubble? SelfBubble(Animator animator) => _selfBubble ??= animator.GameObject.GetComponentInParent<Bubble>();

    protected static HexMatch? BoardOf(HexCell cell) => cell.Board ?? HexMatch.Instance;
}

/// <summary>A refilled cell takes its new colour: the waiting one if set, else a fresh draw.</summary>
public sealed class CreateAnimation : BubbleStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bubble = SelfBubble(animator);
        if (bubble is null)
        {
            return;
        }

        var cell = bubble.hexCell;
        if (cell.newColorIndex == -1)
        {
            var board = BoardOf(cell);
            cell.colorIndex = board is null ? cell.colorIndex : board.DrawRefill(cell);
        }
        else
        {
            cell.colorIndex = cell.newColorIndex;
            cell.newColorIndex = -1;
        }

        cell.UpdateColor();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        SelfBubble(animator)?.label.GameObject.SetActive(true);
    }
}

/// <summary>A chain bubble merging towards the tapped cell: placed at its parent, turned towards its own cell.</summary>
public sealed class MergeAnimation : BubbleStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bubble = SelfBubble(animator);
        var parent = bubble?.hexCell.parent;
        if (bubble is null || parent is null)
        {
            return;
        }

        var sprite = bubble.bubble.Transform;
        sprite.WorldPosition = parent.Transform.WorldPosition;
        var dir = bubble.hexCell.Transform.WorldPosition - sprite.WorldPosition;
        var length = dir.Length();
        dir = length <= 1e-5f ? Vector2.Zero : dir / length;
        sprite.LocalRotation = AngleFromDown(dir);
        bubble.label.GameObject.SetActive(false);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bubble = SelfBubble(animator);
        if (bubble is null)
        {
            return;
        }

        var sprite = bubble.bubble.Transform;
        sprite.LocalPosition = Vector2.Zero;
        sprite.LocalRotation = 0;
    }

    /// <summary>Signed angle in degrees from the downward direction (0, −1) to a unit direction.</summary>
    public static float AngleFromDown(Vector2 dir)
    {
        if (dir == Vector2.Zero)
        {
            return 0;
        }

        var size = MathF.Acos(Math.Clamp(-dir.Y, -1f, 1f)) * 57.29578f;
        return dir.X >= 0 ? size : -size;
    }
}

/// <summary>The tapped (or re-rolled) cell pulses its label and fades to its waiting colour, which it then takes.</summary>
public sealed class MergeCompleteAnimation : BubbleStateBehaviour
{
    private static readonly Vector2 PulseScale = new(1.2f, 1.2f);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bubble = SelfBubble(animator);
        if (bubble is null)
        {
            return;
        }

        var cell = bubble.hexCell;
        var board = BoardOf(cell);
        var tweens = animator.Scene.Tweens;
        var d = stateInfo.Length * 0.5f;

        var pulse = tweens.Sequence();
        pulse.Append(Tween.ScaleTo(bubble.label.Transform, PulseScale, d));
        pulse.Append(Tween.ScaleTo(bubble.label.Transform, Vector2.One, d));

        if (cell.newColorIndex < 0 || board is null)
        {
            // Nothing is waiting: there is no colour to fade to.
            return;
        }

        tweens.Play(Tween.ColorTo(bubble.bubble, board.GetColor(cell.newColorIndex), d))
            .SetDelay(d)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                if (cell.newColorIndex != -1)
                {
                    cell.colorIndex = cell.newColorIndex;
                    cell.UpdateColor();
                    cell.newColorIndex = -1;
                }
            });
    }
}
