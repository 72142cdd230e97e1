using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// A keyboard cursor on the board: the arrows move it from cell to cell, Enter or Space taps the
/// cell under it, exactly as a click on it would. It shows as its cell's tile in a colour of its own from the
/// first arrow until the pointer moves again.
/// </summary>
public sealed class BoardCursor : Component
{
    /// <summary>A neighbour in a direction lies within this angle of it (cos 60 degrees).</summary>
    private const float ConeCos = 0.5f;

    private Vector2 _pointerAtShow;

    public HexMatch? Board { get; set; }

    /// <summary>The hex drawn over the cursor's tile.</summary>
    public SpriteRenderer? Ring { get; set; }

    public Color32 DayColor { get; set; } = Color32.Black;

    public Color32 NightColor { get; set; } = Color32.White;

    /// <summary>The cell under the cursor; null before the first arrow or after the board was laid out anew.</summary>
    public HexCell? Cell { get; private set; }

    /// <summary>The keyboard has the board: the ring shows and the merge preview follows the cursor.</summary>
    public bool IsShown { get; private set; }

    protected override void Awake() => Scene.Interface.WorldKey = OnKey;

    protected override void OnDestroy()
    {
        if (Scene.Interface.WorldKey == OnKey)
        {
            Scene.Interface.WorldKey = null;
        }
    }

    protected internal override void Update()
    {
        if (Cell is not null && Cell.GameObject.IsGone)
        {
            Cell = null;
        }

        if (IsShown && (Cell is null || Scene.Input.PointerPosition != _pointerAtShow))
        {
            IsShown = false;
        }

        if (Ring is null)
        {
            return;
        }

        Ring.GameObject.SetActive(IsShown);
        if (IsShown)
        {
            Ring.Transform.WorldPosition = Cell!.Transform.WorldPosition;
            Ring.Color = NightModeController.Instance?.IsNightModeOn.Value == true ? NightColor : DayColor;
        }
    }

    /// <summary>An arrow moves the cursor (the first one only shows it), Enter or Space taps its cell.</summary>
    public bool OnKey(InterfaceKey key)
    {
        var board = Board ?? HexMatch.Instance;
        if (board is null || board.allCells.Count == 0)
        {
            return false;
        }

        if (key is InterfaceKey.Enter or InterfaceKey.Space)
        {
            if (!IsShown || Cell is null)
            {
                return false;
            }

            Cell.OnTap();
            return true;
        }

        var direction = key switch
        {
            InterfaceKey.Up => Vector2.UnitY,
            InterfaceKey.Down => -Vector2.UnitY,
            InterfaceKey.Left => -Vector2.UnitX,
            InterfaceKey.Right => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (direction == Vector2.Zero)
        {
            return false;
        }

        if (!IsShown || Cell is null)
        {
            Cell ??= Nearest(board, Vector2.Zero);
        }
        else
        {
            Cell = Step(board, Cell, direction) ?? Cell;
        }

        IsShown = Cell is not null;
        _pointerAtShow = Scene.Input.PointerPosition;
        return true;
    }

    /// <summary>The nearest cell whose direction from <paramref name="from"/> lies within 60 degrees of <paramref name="direction"/>; off-axis cells count as farther.</summary>
    public static HexCell? Step(HexMatch board, HexCell from, Vector2 direction)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(from);
        var origin = from.Transform.LocalPosition;
        HexCell? best = null;
        var bestCost = float.MaxValue;
        foreach (var cell in board.allCells)
        {
            var d = cell.Transform.LocalPosition - origin;
            var length = d.Length();
            if (length < 1e-3f)
            {
                continue;
            }

            var along = Vector2.Dot(d, direction) / length;
            if (along < ConeCos - 1e-4f)
            {
                continue;
            }

            var cost = length * (2f - along);
            if (cost < bestCost - 1e-3f)
            {
                best = cell;
                bestCost = cost;
            }
        }

        return best;
    }

    private static HexCell? Nearest(HexMatch board, Vector2 local)
    {
        HexCell? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in board.allCells)
        {
            var distance = Vector2.DistanceSquared(cell.Transform.LocalPosition, local);
            if (distance < bestDistance)
            {
                best = cell;
                bestDistance = distance;
            }
        }

        return best;
    }
}
