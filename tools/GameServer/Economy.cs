using Game;

namespace GameServer;

/// <summary>Wood, stone and gold: production of the finished buildings on the server's clock, and spending.</summary>
public sealed class Economy
{
    private readonly WorldState _s;

    public Economy(WorldState s) => _s = s;

    public (int wood, int stone, int gold) Rates(PlayerRec p)
    {
        int w = 0, st = 0, g = 0;
        foreach (var l in p.Lots)
        {
            if (l.Kind == null || l.Level == 0) continue;
            var r = _s.Rules.Building(l.Kind, l.Level);
            w += r.WoodPerMin;
            st += r.StonePerMin;
            g += r.GoldPerMin;
        }
        return (w, st, g);
    }

    /// <summary>Adds what the buildings made since the last accrual (in memory; the player's next change writes it).</summary>
    public void Accrue(PlayerRec p, long now)
    {
        if (now <= p.AccruedAt) return;
        var (w, st, g) = Rates(p);
        double minutes = (now - p.AccruedAt) / 60_000.0;
        p.Wood += w * minutes;
        p.Stone += st * minutes;
        p.Gold += g * minutes;
        p.AccruedAt = now;
    }

    /// <summary>Takes a cost from the stores, or refuses without taking anything.</summary>
    public static void Spend(PlayerRec p, int wood, int stone, int gold, string what)
    {
        if ((int)p.Wood < wood || (int)p.Stone < stone || (int)p.Gold < gold)
            throw new Refusal("unaffordable",
                $"{what} costs {wood} wood, {stone} stone and {gold} gold; you have {(int)p.Wood}, {(int)p.Stone} and {(int)p.Gold}");
        p.Wood -= wood;
        p.Stone -= stone;
        p.Gold -= gold;
    }

    public Resources ToResources(PlayerRec p, long now)
    {
        var (w, st, g) = Rates(p);
        return new Resources
        {
            Wood = (int)p.Wood, Stone = (int)p.Stone, Gold = (int)p.Gold, TimeMs = now, WoodPerMin = w, StonePerMin = st, GoldPerMin = g,
        };
    }

    public void PushResources(PlayerRec p, long now) =>
        _s.Push.ToPlayer(p.Id, "ResourcesUpdate", new ResourcesUpdate { Resources = ToResources(p, now) });

    /// <summary>Production for everyone; a player hears of it when a whole unit was added.</summary>
    public void AccrueAll(long now)
    {
        foreach (var p in _s.Players.Values)
        {
            var before = ((int)p.Wood, (int)p.Stone, (int)p.Gold);
            Accrue(p, now);
            if (before != ((int)p.Wood, (int)p.Stone, (int)p.Gold)) PushResources(p, now);
        }
    }
}
