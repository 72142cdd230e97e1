using Vantle.Engine;

/// <summary>
/// Softly lights the tiles of the group a tap on the cell under the pointer would merge, so a
/// player sees a move before making it. A cell without a partner lights nothing (a tap on it does
/// nothing either), and nothing is lit while the board takes no taps. The group is found apart
/// from the board's own search, so the preview never changes what a tap sees.
/// </summary>
public sealed class MergePreview : Component
{
    /// <summary>Name of the lit hex in the cell template.</summary>
    public const string HighlightName = "Highlight";

    private readonly List<HexCell> _group = new(64);
    private readonly List<SpriteRenderer> _lit = new(64);
    private HexCell? _litFrom;
    private int _litColor = -1;
    private bool _litNight;

    public HexMatch? Board { get; set; }

    /// <summary>While it is shown, the preview follows the keyboard's cursor instead of the pointer.</summary>
    public BoardCursor? Cursor { get; set; }

    public Color32 DayColor { get; set; } = Color32.White;

    public Color32 NightColor { get; set; } = Color32.White;

    /// <summary>The cell whose group is lit now; null when nothing is.</summary>
    public HexCell? LitFrom => _litFrom;

    /// <summary>The lit tiles, the pointed cell's first.</summary>
    public IReadOnlyList<SpriteRenderer> Lit => _lit;

    /// <summary>The cell the preview follows this frame; null when none (the pointer is off the board).</summary>
    public HexCell? Target()
    {
        if (Cursor is { IsShown: true, Cell: { } cursorCell })
        {
            return cursorCell;
        }

        var camera = Scene.MainCamera;
        if (camera is null || Scene.Interface.Hovered is not null)
        {
            // A control over the board has the pointer: a click would go to it.
            return null;
        }

        return InputState.HitTest(Scene, camera.ScreenToWorld(Scene.Input.PointerPosition)) as HexCell;
    }

    protected internal override void Update()
    {
        var board = Board ?? HexMatch.Instance;
        var target = board is { AcceptsTaps: true } ? Target() : null;
        if (target is not null && board!.FindGroup(target, _group) < board.minSelectedTiles.Value)
        {
            target = null;
        }

        var night = NightModeController.Instance?.IsNightModeOn.Value ?? false;
        if (ReferenceEquals(target, _litFrom) && (target is null || (target.colorIndex == _litColor && night == _litNight)))
        {
            return;
        }

        Clear();
        if (target is null)
        {
            return;
        }

        for (var i = 0; i < _group.Count; i++)
        {
            if (HighlightOf(_group[i]) is { } highlight)
            {
                highlight.Color = night ? NightColor : DayColor;
                highlight.GameObject.SetActive(true);
                _lit.Add(highlight);
            }
        }

        _litFrom = target;
        _litColor = target.colorIndex;
        _litNight = night;
    }

    protected override void OnDisable() => Clear();

    private void Clear()
    {
        for (var i = 0; i < _lit.Count; i++)
        {
            if (!_lit[i].GameObject.IsGone)
            {
                _lit[i].GameObject.SetActive(false);
            }
        }

        _lit.Clear();
        _litFrom = null;
        _litColor = -1;
    }

    private static SpriteRenderer? HighlightOf(HexCell cell)
    {
        var children = cell.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (string.Equals(child.Name, HighlightName, StringComparison.Ordinal))
            {
                return child.GetComponent<SpriteRenderer>();
            }
        }

        return null;
    }
}
