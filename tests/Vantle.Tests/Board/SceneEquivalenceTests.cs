/*
 * Replays recorded games through the full board scene and checks that each settled state matches
 * the recording. BoardModelTests supplies both the scenario names for the theory and the JSON
 * behind each name. The seed, config and board settings in that JSON build one fixture, and all
 * games of the scenario then run on it in order, so a later game starts from whatever the earlier
 * ones left behind. Within a game the start colours are compared first, and then each recorded tap
 * is made, allowed to settle and compared.
 */
using System.Text.Json;
using Vantle.Core;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

/// <summary>The animated game replays the recorded games tap for tap: the same boards, scores and spawner after every settled move.</summary>
public class SceneEquivalenceTests
{
    [Theory]
    [MemberData(nameof(BoardModelTests.SceneGameNames), MemberType = typeof(BoardModelTests))]
    public void The_scene_plays_the_recorded_games_alike(string name)
    {
        var scenario = BoardModelTests.SceneGame(name);
        using var f = new BoardFixture(scenario.GetProperty("seed").GetInt32(), configure: c =>
        {
            foreach (var setting in scenario.GetProperty("config").EnumerateObject())
            {
                // The JSON kind picks the Activate overload. Numbers are tried as whole ones
                // first, so 3 arrives as a long and 0.5 as a double.
                switch (setting.Value.ValueKind)
                {
                    case JsonValueKind.String: c.Activate(setting.Name, setting.Value.GetString()!); break;
                    case JsonValueKind.True or JsonValueKind.False: c.Activate(setting.Name, setting.Value.GetBoolean()); break;
                    default:
                        if (setting.Value.TryGetInt64(out var whole))
                        {
                            c.Activate(setting.Name, whole);
                        }
                        else
                        {
                            c.Activate(setting.Name, setting.Value.GetDouble());
                        }

                        break;
                }
            }
        }, beforeStart: b =>
        {
            b.boardSize.Value = scenario.GetProperty("size").GetInt32();
            b.minSelectedTiles.Value = scenario.GetProperty("minChain").GetInt32();
            b.pointSize.Value = scenario.GetProperty("logBase").GetInt32();
        });
        var board = f.Board;
        var first = true;
        foreach (var game in scenario.GetProperty("games").EnumerateArray())
        {
            // The fixture has already started the first game, so a restart comes before the later
            // ones.
            if (!first)
            {
                // The next game of the run, started once the game-over popups are closed.
                f.Engine.Frames(120);
                board.RestartGame(false);
                f.Engine.FramesUntil(() => board.IsBoardCreated && !board.delayedInput.Value);
                // Each request is followed by one frame so that the popup count can change before
                // it is read again.
                while (f.Game.Popups.ActivePopups.Count > 0)
                {
                    MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
                    f.Engine.Frames(1);
                }

                f.Engine.FramesUntil(() => board.AcceptsTaps);
            }

            first = false;
            Assert.Equal(Ints(game.GetProperty("start")), board.allCells.Select(c => c.colorIndex));
            foreach (var step in game.GetProperty("moves").EnumerateArray())
            {
                board.CellSelected(board.Cells[step.GetProperty("tap").GetString()!]);
                f.Settle();
                // Input may still be held back after the board settles, and the next recorded tap
                // needs it open.
                f.Engine.FramesUntil(() => !board.delayedInput.Value);
                Assert.Equal(Ints(step.GetProperty("cells")), board.allCells.Select(c => c.colorIndex));
                Assert.Equal(step.GetProperty("score").GetInt64(), board.score.Value);
                Assert.Equal(step.GetProperty("min").GetInt32(), board.SpawnColorStrategy.MinColorIndex);
            }

            Assert.Equal(game.GetProperty("over").GetBoolean(), board.isGameOver.Value);
        }
    }

    private static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();
}
