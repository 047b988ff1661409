using Vexmire.Bots;
using Vexmire.Engine.Content;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Online bots playing a whole match in the real arena through their games' input, over the in-memory
/// network, from the room to the match's end for each.</summary>
public sealed class OnlineBotMatchTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TwoBotsFightTheMatchToItsEndAndEachTellsItsPlaceAndKills()
    {
        using var room = new MatchRoom(Content.Value);
        var ana = room.Join("ana", create: true);
        var ben = room.Join("ben");
        room.RunUntil(() => ana.Characters.Count == 2 && ben.Characters.Count == 2, "both characters on both clients");
        var bots = new[] { ana, ben }.Select(g => OnlineBot.Attach(g.World, new OnlineAutoplaySettings())).ToArray();

        room.RunUntil(() => bots.All(b => b.Outcome is not null), "the match ends for both bots", 60 * 60 * 4);

        var outcomes = bots.Select(b => b.Outcome!).ToArray();
        Assert.All(outcomes, o => Assert.True(o.Ended, o.Line));
        Assert.All(outcomes, o => Assert.Equal((MatchRoom.Arena, 2), (o.Arena, o.Players)));
        Assert.Equal([1, 2], outcomes.Select(o => o.Place).Order());
        var winner = outcomes.Single(o => o.Place == 1);
        Assert.True(winner.Kills >= 1, winner.Line);
        Assert.Matches(@"^autoplay: online match in Multiplayer_Level0 ended: 1/2, \d+ kills$", winner.Line);

        // Only the one left standing sees the scoreboard; the other went out through the game-over screen.
        var games = new[] { ana, ben };
        int winnerIndex = Array.IndexOf(outcomes, winner);
        Assert.True(games[winnerIndex].Level.levelEnded);
        Assert.True(games[1 - winnerIndex].Level.playerIsDead);
        Assert.All(games, g => Assert.True(g.World.QuitRequested, "a bot whose match is over ends its game"));
    }
}
