using System.Globalization;
using Game;

namespace GameServer;

/// <summary>The season clock: at its end winter's raiders strike every town's pass, then the next season begins.</summary>
public sealed class Seasons
{
    private readonly WorldState _s;
    private readonly Economy _economy;
    private readonly Town _town;
    private readonly WorldMap _map;
    private int _number;
    private long _started;

    public Seasons(WorldState s, Economy economy, Town town, WorldMap map)
    {
        _s = s;
        _economy = economy;
        _town = town;
        _map = map;
        _number = s.MetaInt("season");
        _started = long.TryParse(s.Store.Meta("season_started"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        if (_number == 0) Begin(1, s.Now);
    }

    private long WinterAt => _started + _s.Rules.SeasonMs;

    private void Begin(int number, long now)
    {
        _number = number;
        _started = now;
        _s.Store.Change(() =>
        {
            _s.Store.SetMeta("season", number.ToString(CultureInfo.InvariantCulture));
            _s.Store.SetMeta("season_started", now.ToString(CultureInfo.InvariantCulture));
        });
    }

    public Season Current(long now) => new()
    {
        Number = _number, StartedMs = _started, WinterMs = WinterAt, Raid = Rules.Raid(_number), TimeMs = now,
    };

    /// <summary>The walls' defense and the strength of the idle units at home stand against the raid.</summary>
    private int WinterDefense(PlayerRec p) =>
        _town.Defense(p) + _s.UnitsOf(p.Id).Where(u => u.State == "idle").Sum(u => _s.Rules.Unit(u.Kind).Strength);

    /// <summary>Winter, when it is due: the raid on every town, the nodes restocked, the next season begun.</summary>
    public void WinterIfDue(long now)
    {
        if (now < WinterAt) return;
        // One winter is one change: every town's losses, the restocked map and the new season land together.
        _s.Store.Change(() => Winter(now));
        _s.Push.ToAll("SeasonUpdate", new SeasonUpdate { Season = Current(now) });
    }

    private void Winter(long now)
    {
        int raid = Rules.Raid(_number);
        foreach (var p in _s.Players.Values)
        {
            _economy.Accrue(p, now);
            var r = new WinterResult { Season = _number, Raid = raid, Defense = WinterDefense(p) };
            r.Held = r.Defense >= raid;
            if (!r.Held)
            {
                r.WoodLost = (int)(p.Wood * Rules.WinterLoss);
                r.StoneLost = (int)(p.Stone * Rules.WinterLoss);
                p.Wood -= r.WoodLost;
                p.Stone -= r.StoneLost;
                p.Damage++;
                _s.Store.Save(p);
                _economy.PushResources(p, now);
            }
            _s.Push.ToPlayer(p.Id, "WinterResult", r);
        }
        _map.Restock();
        // A server that was down through several seasons resumes with one winter, not a burst of them.
        Begin(_number + 1, now);
    }
}
