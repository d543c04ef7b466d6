using System.Globalization;
using Game;

namespace GameServer;

// The season clock: at its end winter's raiders strike every town's pass, then the next season begins.
public sealed partial class GameWorld
{
    private int _season;
    private long _seasonStarted;

    private void LoadSeason()
    {
        _season = int.TryParse(_store.Meta("season"), out var n) ? n : 0;
        _seasonStarted = long.TryParse(_store.Meta("season_started"), out var t) ? t : 0;
        if (_season == 0) BeginSeason(1, Now);
    }

    private void BeginSeason(int number, long now)
    {
        _season = number;
        _seasonStarted = now;
        _store.Change(() =>
        {
            _store.SetMeta("season", number.ToString(CultureInfo.InvariantCulture));
            _store.SetMeta("season_started", now.ToString(CultureInfo.InvariantCulture));
        });
    }

    private long WinterAt => _seasonStarted + _rules.SeasonMs;

    private Season ToSeason(long now) => new()
    {
        Number = _season, StartedMs = _seasonStarted, WinterMs = WinterAt, Raid = Rules.Raid(_season), TimeMs = now,
    };

    public Season Season()
    {
        lock (_lock) return ToSeason(Now);
    }

    /// <summary>The pass is held when the walls and the idle units at home are at least as strong as the raid.</summary>
    private int WinterDefense(PlayerRec p) => Defense(p) +
        UnitsOf(p.Id).Where(u => u.State == "idle").Sum(u => _rules.Unit(u.Kind).Strength);

    private void Winter(long now)
    {
        if (now < WinterAt) return;
        int raid = Rules.Raid(_season);
        foreach (var p in _players.Values)
        {
            Accrue(p, now);
            var r = new WinterResult { Season = _season, Raid = raid, Defense = WinterDefense(p) };
            r.Held = r.Defense >= raid;
            if (!r.Held)
            {
                r.WoodLost = (int)(p.Wood * Rules.WinterLoss);
                r.StoneLost = (int)(p.Stone * Rules.WinterLoss);
                p.Wood -= r.WoodLost;
                p.Stone -= r.StoneLost;
                p.Damage++;
                _store.Save(p);
                PushResources(p, now);
            }
            _push.ToPlayer(p.Id, "WinterResult", r);
        }
        Restock();
        // A server that was down through several seasons resumes with one winter, not a burst of them.
        BeginSeason(_season + 1, now);
        _push.ToAll("SeasonUpdate", new SeasonUpdate { Season = ToSeason(now) });
    }

    private void Restock()
    {
        foreach (var n in _nodes.Values)
        {
            bool camp = n.Kind == "camp";
            if (camp ? n.Strength == Rules.CampStrength(n.Level) : n.Amount == Rules.NodeAmount) continue;
            if (camp) n.Strength = Rules.CampStrength(n.Level);
            else n.Amount = Rules.NodeAmount;
            _store.Save(n);
            _push.ToAll("NodeUpdate", new NodeUpdate { Node = ToNode(n) });
        }
    }
}
