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

    public void SetBubbleColor(Color32 color)
    {
        bubble.Color = color;
        label.Color = BoardTheme.LabelColorFor(color);
    }

    public void SetLabel(string text) => label.Text = text;

    public void SetCrownActive(bool active) => crownIcon.SetActive(active);
}
