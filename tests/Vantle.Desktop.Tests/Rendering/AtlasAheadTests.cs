/*
 * Checks that the atlas size announced for the game-over card, while the no-moves notice is still
 * up, covers each label the card draws as it pops in. A headless game is stepped by hand: the
 * board is ended, the transform the interface expects next is taken, then the notice is closed and
 * the draw list is inspected after each frame. Both sides go through FontSet.Nearest, so the
 * announced size and the drawn sizes compare directly.
 */
using System.Numerics;
using Vantle.Desktop.Rendering;
using Vantle.Desktop.Tests.Support;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Rendering;

public class AtlasAheadTests
{
    [Theory]
    [InlineData(320, 480)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(2160, 3840)]
    public void The_no_moves_notice_has_every_label_size_the_game_over_card_draws_in_its_pop_in_made_ahead_and_no_more(int width, int height)
    {
        using var headless = new HeadlessGame();
        var game = headless.Game;
        var ui = game.Scene.Interface;
        ui.ScreenSize = new Vector2(width, height);
        Step(game.Scene, 10);

        game.Board.isGameOver.Value = true;
        Step(game.Scene, 1);
        var expected = new List<RectTransform>();
        // Read while the notice is still open: the card has to be announced before it draws
        // anything.
        ui.TakeExpected(expected);
        var card = Assert.Single(expected);
        Assert.Same(game.GameOver.GameObject, card.GameObject);
        var made = FontSet.Nearest(FontSet.LogicalSizes, AtlasAhead.Largest(card).Text);

        // The notice hands over: the card grows in, past its size, and settles.
        game.NoMoves.ClosePopup();
        // If no label is ever found this stays at -1, and the closing range check fails for a made
        // value of 1 or more.
        var largest = -1;
        for (var frame = 0; frame < 90; frame++)
        {
            Step(game.Scene, 1);
            foreach (var widget in ui.DrawList)
            {
                if (widget.Text.Length > 0 && Within(widget.Transform, card.Transform))
                {
                    // The world scale carries the pop-in's growth, so a label can need a larger
                    // atlas mid-animation than at rest.
                    var picked = FontSet.Nearest(FontSet.LogicalSizes, widget.TextPixels(MathF.Abs(widget.Transform.WorldScale.Y)));
                    Assert.True(picked <= made, widget.GameObject.Name + " draws from atlas " + picked + ", past the " + made + " made ahead");
                    largest = Math.Max(largest, picked);
                }
            }
        }

        // The card was drawn, and what was made ahead is what it needed, not every size there is.
        Assert.InRange(made - largest, 0, 1);
    }

    private static bool Within(Transform transform, Transform root)
    {
        // The walk starts at the transform itself, so the root counts as within itself.
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }

    private static void Step(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(GameLoop.FixedFrameSeconds);
        }
    }
}
