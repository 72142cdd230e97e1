using Vantle.Engine;

/// <summary>The token drawn in a cell: a coloured disc, its number label and a crown.</summary>
public sealed class Bubble : Component
{
    public HexCell hexCell = null!;
    public SpriteRenderer bubble = null!;
    public bool isDirty;
    public TextLabel label = null!;
    public Animator animationController = null!;
    public SceneObject crownIcon = null!;

    /// <summary>The crown's usual gold.</summary>
    public static readonly Color32 CrownGold = new(255, 206, 84);

    /// <summary>The crown on a golden or amber disc, where gold would vanish.</summary>
    public static readonly Color32 CrownOnGold = new(255, 252, 240);

    public void SetBubbleColor(Color32 color)
    {
        bubble.Color = color;
        label.Color = BoardTheme.LabelColorFor(color);
        if (crownIcon?.GetComponent<CrownIcon>() is { } crown)
        {
            crown.Color = CrownColorOn(color);
        }
    }

    /// <summary>Gold, unless the disc is itself near gold (an amber 8): then a light crown that stands out on it.</summary>
    public static Color32 CrownColorOn(Color32 disc) =>
        Math.Abs(disc.R - CrownGold.R) + Math.Abs(disc.G - CrownGold.G) + Math.Abs(disc.B - CrownGold.B) < 150 ? CrownOnGold : CrownGold;

    public void SetLabel(string text) => label.Text = text;

    public void SetCrownActive(bool active) => crownIcon.SetActive(active);
}
