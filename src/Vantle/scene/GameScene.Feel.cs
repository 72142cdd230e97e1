using Vantle.Engine;

namespace Vantle.Scenes;

/// <summary>What helps the hand on the board: the preview of the group a tap would merge.</summary>
public sealed partial class GameScene
{
    private static MergePreview AddMergePreview(Scene scene, HexMatch board) =>
        scene.CreateObject("MergePreview").AddComponent<MergePreview>(p =>
        {
            p.Board = board;
            p.DayColor = BoardLook.DayHighlight;
            p.NightColor = BoardLook.NightHighlight;
        });
}
