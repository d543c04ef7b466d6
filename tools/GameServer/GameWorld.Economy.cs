/*
 * Turns the time that has passed into wood, stone and gold, and takes costs from them. Stores are
 * fractions and production enters them only through Accrue, so it must run before a cost is taken
 * or a building's level changes. The methods take no lock themselves and count on the caller
 * holding _lock.
 */
using Game;

namespace GameServer;

// Resources: production of the finished buildings on the server's clock, and spending.
public sealed partial class GameWorld
{
    private (int wood, int stone, int gold) Rates(PlayerRec p)
    {
        int w = 0, s = 0, g = 0;
        foreach (var l in p.Lots)
        {
            // A first build is still at level 0 and makes nothing; an upgrade under way goes on
            // producing at its old level.
            if (l.Kind == null || l.Level == 0) continue;
            var r = _rules.Building(l.Kind, l.Level);
            w += r.WoodPerMin;
            s += r.StonePerMin;
            g += r.GoldPerMin;
        }
        return (w, s, g);
    }

    /// <summary>Adds what the buildings made since the last accrual (in memory; the next change writes it).</summary>
    private void Accrue(PlayerRec p, long now)
    {
        // An earlier or equal time changes nothing, so no span is paid twice.
        if (now <= p.AccruedAt) return;
        var (w, s, g) = Rates(p);
        // Fractions are kept: 30 wood a minute over 500 ms adds 0.25, and four such steps make one
        // whole wood.
        double minutes = (now - p.AccruedAt) / 60_000.0;
        p.Wood += w * minutes;
        p.Stone += s * minutes;
        p.Gold += g * minutes;
        p.AccruedAt = now;
    }

    /// <summary>
    /// Compares the whole units the player is shown: 49.9 wood does not pay for 50.
    /// </summary>
    private static bool Affords(PlayerRec p, int wood, int stone, int gold) =>
        (int)p.Wood >= wood && (int)p.Stone >= stone && (int)p.Gold >= gold;

    private static void Spend(PlayerRec p, int wood, int stone, int gold, string what)
    {
        if (!Affords(p, wood, stone, gold))
            throw new Refusal("unaffordable",
                $"{what} costs {wood} wood, {stone} stone and {gold} gold; you have {(int)p.Wood}, {(int)p.Stone} and {(int)p.Gold}");
        p.Wood -= wood;
        p.Stone -= stone;
        p.Gold -= gold;
    }

    private Resources ToResources(PlayerRec p, long now)
    {
        var (w, s, g) = Rates(p);
        return new Resources
        {
            Wood = (int)p.Wood, Stone = (int)p.Stone, Gold = (int)p.Gold, TimeMs = now, WoodPerMin = w, StonePerMin = s, GoldPerMin = g,
        };
    }

    private void PushResources(PlayerRec p, long now) =>
        _push.ToPlayer(p.Id, "ResourcesUpdate", new ResourcesUpdate { Resources = ToResources(p, now) });

    /// <summary>Production for everyone; a player hears of it when a whole unit was added.</summary>
    private void AccrueAll(long now)
    {
        foreach (var p in _players.Values)
        {
            // Going from 9.75 to 10 is pushed, from 9.25 to 9.5 is not.
            var before = ((int)p.Wood, (int)p.Stone, (int)p.Gold);
            Accrue(p, now);
            if (before != ((int)p.Wood, (int)p.Stone, (int)p.Gold)) PushResources(p, now);
        }
    }
}
