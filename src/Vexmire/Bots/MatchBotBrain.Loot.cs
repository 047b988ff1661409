using System.Numerics;
using Vexmire.Game.World;

namespace Vexmire.Bots;

/// <summary>A bot's eye for loot: with nobody in range it turns aside to a locker or a pickup close by, and it
/// opens or takes whatever it stands at, as a player would with the fire button.</summary>
public sealed partial class MatchBotBrain
{
    /// <summary>How far a bot with nobody to fight turns aside for loot.</summary>
    public float lootDetour = 3f;

    /// <summary>Seconds a bot keeps turning aside for one piece of loot before it gives up on it (a wall between).</summary>
    public float lootDetourSeconds = 2.5f;

    private readonly HashSet<IteractController_Multiplayer> _tried = [];
    private IteractController_Multiplayer? _detour;
    private float _detourSince;

    private void Loot(Vector3 here, bool fighting)
    {
        if (_self is null)
        {
            return;
        }

        IteractController_Multiplayer? nearest = null;
        float best = lootDetour;
        foreach (var usable in FindObjectsOfType<IteractController_Multiplayer>())
        {
            if (!IteractController_Multiplayer.IsLoot(usable.iteractObject) || _tried.Contains(usable) || !usable.ShouldOffer(_self))
            {
                continue;
            }

            float d = Vector3.Distance(usable.transform.Position, here);
            if (d <= usable.detectPlayerRadius)
            {
                // One try each: a pickup it cannot use (full health, a shield already) is left for others.
                _tried.Add(usable);
                usable.UseFor(_self);
                continue;
            }

            if (d < best)
            {
                (nearest, best) = (usable, d);
            }
        }

        if (fighting || nearest is null)
        {
            return;
        }

        if (nearest != _detour)
        {
            (_detour, _detourSince) = (nearest, Engine.Core.Time.GameTime);
        }
        else if (Engine.Core.Time.GameTime - _detourSince > lootDetourSeconds)
        {
            _tried.Add(nearest);
            return;
        }

        var way = Vector3.Normalize(nearest.transform.Position - here);
        (moveHor, moveVer) = (way.X, way.Y);
    }
}
