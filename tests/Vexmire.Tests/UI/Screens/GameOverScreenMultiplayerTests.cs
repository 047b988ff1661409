/*
 * Runs a score row's countdown frame by frame without a world, checking that it stays between
 * start and end.
 */
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

public sealed class GameOverScreenMultiplayerTests
{
    /// <summary>
    /// A fall costs 300: 1000 leaves 700, while 250 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(250, true, 0)]      // never below nothing
    [InlineData(1000, true, 700)]
    [InlineData(300, true, 0)]
    [InlineData(1000, false, 1000)] // the living keep theirs
    [InlineData(0, false, 0)]
    public void ARowCountsDownToThePointsLeftAfterTheFall(int points, bool lost, int end)
    {
        var (target, seconds) = GameOverScreen_Multiplayer.RowTarget(points, lost);
        int shown = points;
        const float frame = 1f / 30f;
        // Running one frame beyond seconds guarantees a step at or after the end, whatever the
        // float rounding.
        for (float elapsed = frame; elapsed < seconds + frame; elapsed += frame)
        {
            shown = GameOverScreen_Multiplayer.ScoreStep(shown, target, elapsed, seconds);
            Assert.InRange(shown, end, points);
        }

        Assert.Equal(end, shown);
        if (lost)
        {
            // The row ends where the fallen player's balance already is.
            Assert.Equal(GameOverScreen_Multiplayer.PointsAfterDeath(points), shown);
        }
    }
}
