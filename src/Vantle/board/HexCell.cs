using System.Numerics;
using Vantle.Engine;

/// <summary>One cell of the board: its coordinates, its colour index and the bubble drawn in it.</summary>
public sealed class HexCell : Component, ITapHandler
{
    public Bubble containedBubble = null!;
    public Vector2 axialCoordinate;
    public Vector2 offsetCoordinate;
    public bool isHighlighted;
    public HexCell? parent;
    public int range;
    public int colorIndex;
    public int newColorIndex = -1;

    /// <summary>Position of the cell in the board's layout order.</summary>
    public int LayoutIndex { get; internal set; }

    /// <summary>The board that owns the cell (its colours and tap entry).</summary>
    public HexMatch? Board { get; set; }

    /// <summary>Gives the cell a colour index outside a move (a debug paint, a test): the board's model takes it too.</summary>
    public void SetColor(int index)
    {
        colorIndex = index;
        (Board ?? HexMatch.Instance)?.SetCellNumber(this, index);
        UpdateColor();
    }

    /// <summary>Repaints the bubble: the board's colour of the index and the label of its number.</summary>
    public void UpdateColor()
    {
        var board = Board ?? HexMatch.Instance;
        if (board is null)
        {
            return;
        }

        containedBubble.SetBubbleColor(board.GetColor(colorIndex));
        containedBubble.SetLabel(HexMatch.LabelOf(colorIndex));
    }

    /// <summary>Applies a waiting colour index; false when there is none.</summary>
    public bool ApplyColor()
    {
        if (newColorIndex == -1)
        {
            return false;
        }

        colorIndex = newColorIndex;
        UpdateColor();
        newColorIndex = -1;
        return true;
    }

    public void HighLightCell() => isHighlighted = true;

    public void ResetCell() => isHighlighted = false;

    public void SetCrownActive(bool active) => containedBubble.SetCrownActive(active);

    public void OnTap() => (Board ?? HexMatch.Instance)?.CellSelected(this);
}
