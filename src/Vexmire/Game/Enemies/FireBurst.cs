using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies;

/// <summary>The rhythm of a match enemy's fire: bursts of half a second to a second, each followed by a pause
/// of a fifth to half a second, so a room of enemies does not pour fire without a break.</summary>
public static class FireBurst
{
    /// <summary>Moves the burst on by <paramref name="dt"/> seconds and says whether it is firing now.</summary>
    /// <param name="shootingTime">Seconds left of the burst; a fresh one is drawn once the pause is over.</param>
    /// <param name="chargingTime">Seconds left of the pause; drawn afresh while the burst runs.</param>
    public static bool Tick(ref float shootingTime, ref float chargingTime, float dt)
    {
        shootingTime -= dt;
        if (shootingTime > 0f)
        {
            chargingTime = Random.Range(0.2f, 0.5f);
            return true;
        }

        chargingTime -= dt;
        if (chargingTime < 0f)
        {
            shootingTime = Random.Range(0.5f, 1f);
        }

        return false;
    }
}
