using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

/// <summary>What a match bullet's contact does, over every chance draw its kind can make.</summary>
public sealed class MatchContactTests
{
    public static TheoryData<string, BulletType, int, int> HitsPerDraws => new()
    {
        // Where, kind, hits over every draw, ends over every draw.
        { "character", BulletType.bullet, 1, 1 },
        { "character", BulletType.railgunBullet, 1, 7 },
        { "character", BulletType.flameBullet, 1, 7 },
        { "character", BulletType.rocket, 0, 1 },
        { "character", BulletType.beamBullet, 1, 0 },
        { "character", BulletType.flacBulletPiece, 0, 0 },
        { "shield", BulletType.flacBulletPiece, 1, 1 },
        { "shield", BulletType.railgunBullet, 1, 3 },
        { "shield", BulletType.guidedRocket, 0, 1 },
        { "enemy", BulletType.railgunBullet, 1, 3 },
        { "enemy", BulletType.flacBulletPiece, 1, 1 },
        { "enemy", BulletType.guidedRocket, 0, 1 },
        { "enemy", BulletType.beamBullet, 1, 0 },
        { "from an enemy", BulletType.engineerBossBullet, 1, 9 },
        { "from an enemy", BulletType.railgunBullet, 1, 3 },
        { "from an enemy", BulletType.enemyBeamBullet, 1, 0 },
        { "from an enemy", BulletType.rocket, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HitsPerDraws))]
    public void EachKindHitsAndEndsOnItsShareOfTheDraws(string where, BulletType kind, int hits, int ends)
    {
        // Every value the kind's draw can take, once each (the first ask learns the range); a kind that draws
        // nothing is asked once.
        int range = 1;
        var outcomes = new List<ContactResult>();
        for (int k = 0; k < range; k++)
        {
            int step = k;
            Func<int, int, int> draw = (min, max) =>
            {
                range = max - min;
                return min + step;
            };
            outcomes.Add(Decide(where, kind, draw));
        }

        Assert.Equal(hits, outcomes.Count(static o => o.HasFlag(ContactResult.Hit)));
        Assert.Equal(ends, outcomes.Count(static o => o.HasFlag(ContactResult.End)));
    }

    private static ContactResult Decide(string where, BulletType kind, Func<int, int, int> draw) => where switch
    {
        "character" => Bullet_Multiplayer.OnCharacter(kind, shielded: false, draw),
        "shield" => Bullet_Multiplayer.OnCharacter(kind, shielded: true, draw),
        "enemy" => Bullet_Multiplayer.OnEnemy(kind, draw),
        _ => Bullet_Multiplayer.OnCharacterFromEnemy(kind, draw),
    };
}
