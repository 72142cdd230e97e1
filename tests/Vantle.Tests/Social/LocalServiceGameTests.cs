/*
 * Runs the game scene twice over one temporary directory to show that results survive a restart.
 * The first run publishes two finished games without a frame between them and waits for both
 * submissions; the second reads back the best score, leaderboard rows, statistics and
 * achievements. Each run must release its service before the directory is reused or deleted.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Social;

/// <summary>The game scene with the real local service on a temporary database.</summary>
public sealed class LocalServiceGameTests
{
    [Fact]
    public void Finished_games_reach_the_leaderboard_and_the_statistics_even_two_in_one_frame()
    {
        // Declared outside the try so that the finally block can close whichever run's service was
        // created last.
        LocalGamesService? service = null;
        var directory = Directory.CreateTempSubdirectory("vantle-games-").FullName;
        try
        {
            using (var fixture = new BoardFixture(games: service = NewService(directory)))
            {
                fixture.Engine.Frames(5);
                Assert.True(service.LocalUser.IsSignedIn);
                Assert.Contains("Cloud highScore: 0 Local highScore: 0", fixture.Engine.Log.Infos);
                // Drops the start-up messages, so the count of submit callbacks below covers only
                // the two published games.
                fixture.Engine.Log.Clear();

                MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 1500, MaxReached = 128, MaxChain = 4, GameTime = 20 });
                MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 2500, MaxReached = 64, MaxChain = 8, GameTime = 30 });
                fixture.Engine.Frames(2);
                Assert.Equal(2, fixture.Engine.Log.Infos.Count(l => l == "score submit callback True"));
                // Closes the first run's store before the second opens the same directory.
                service.Dispose();
            }

            // The next run on the same directory: the profile and its scores are there.
            using (var fixture = new BoardFixture(games: service = NewService(directory)))
            {
                fixture.Engine.Frames(5);
                // The local best is 0 in this run too, so the 2500 can only have come from the
                // stored leaderboard.
                Assert.Contains("Cloud highScore: 2500 Local highScore: 0", fixture.Engine.Log.Infos);
                Assert.Equal(2500, fixture.Board.highscore.Value);

                LeaderboardPage? page = null;
                AchievementsPage? achievements = null;
                service.LoadLeaderboardPage(fixture.Game.Scene.FindObjectOfType<SocialController>()!.LeaderboardId, 10, p => page = p);
                service.LoadAchievementsPage(p => achievements = p);
                // The page callbacks have to be delivered before page and achievements are read;
                // until then both are null.
                fixture.Engine.Frames(1);
                Assert.Equal([2500L, 1500L], page!.Rows.Select(r => r.Value));
                Assert.True(page.Rows[0].IsLocalBest);
                // Two games, the highest tile and longest chain taken separately (128 from the
                // first, 8 from the second), and the mean score (1500 + 2500) / 2 = 2000.
                Assert.Equal(new PlayStatistics(2, 128, 8, 2000), page.Statistics);
                Assert.Equal(
                    [GamesAchievements.FirstGame, GamesAchievements.Tile128, GamesAchievements.Chain8],
                    achievements!.Achievements.Where(a => a.IsUnlocked).Select(a => a.Id));
            }
        }
        finally
        {
            // Must come before the delete, since the service may still hold files in the
            // directory.
            service?.Dispose();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static LocalGamesService NewService(string directory) =>
        new(() => GamesStore.Open(directory, EngineServices.Log), "player", new LocalSignInOptions(), EngineServices.Log, EngineServices.MainThread, TimeProvider.System, inline: true);
}
