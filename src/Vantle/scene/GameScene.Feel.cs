using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// What helps the hand on the board: the preview of the group a tap would merge, and the
/// keyboard's cursor that plays the board without a mouse.
/// </summary>
public sealed partial class GameScene
{
    private static void AddBoardFeel(Scene scene, HexMatch board)
    {
        var ringObject = scene.CreateObject("BoardCursorRing", board.Transform);
        var ring = ringObject.AddComponent<SpriteRenderer>(r =>
        {
            r.Shape = SpriteShape.Hex;
            r.Size = board.sideLength * 0.95f;
            r.SortingOrder = BoardLook.CursorOrder;
            r.Role = ThemeRole.Cursor;
        });
        ringObject.SetActive(false);

        var feel = scene.CreateObject("BoardFeel");
        var cursor = feel.AddComponent<BoardCursor>(c =>
        {
            c.Board = board;
            c.Ring = ring;
        });
        feel.AddComponent<LoneTapFeedback>(l =>
        {
            l.Board = board;
            l.ReducedMotion = static () => PlayerSettings.Instance?.ReducedMotion.Value == true;
        });
        feel.AddComponent<MergePreview>(p =>
        {
            p.Board = board;
            p.Cursor = cursor;
        });
    }
}
