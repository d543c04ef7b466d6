/*
 * Starts the timed work of a town and completes it later. Build and Train validate the request
 * first, then accrue and spend resources, write the change to the store and answer with the new
 * balances. They finish nothing themselves: FinishDue, called with the current time, raises the
 * level of due lots, turns due units idle and pushes the news to their owners. The records live in
 * WorldState, and the store is written alongside to match them.
 */
using Game;
using static GameServer.Messages;

namespace GameServer;

/// <summary>A player's town: building and upgrading on its lots, training units at the barracks.</summary>
public sealed class Town
{
    private readonly WorldState _s;
    private readonly Economy _economy;

    public Town(WorldState s, Economy economy)
    {
        _s = s;
        _economy = economy;
    }

    /// <summary>
    /// Lot 0 is the keep's place; Build refuses other kinds there and a keep elsewhere.
    /// </summary>
    public static int KeepLevel(PlayerRec p) => p.Lots[0].Level;

    /// <summary>
    /// A lot under its first construction has level 0 and adds nothing. An upgrade from 2 to 3
    /// still counts as level 2 until FinishDue raises it.
    /// </summary>
    public int UnitCap(PlayerRec p) => Rules.StartingUnitCap +
        p.Lots.Where(l => l.Kind == "barracks" && l.Level > 0).Sum(l => _s.Rules.Building("barracks", l.Level).UnitCap);

    public int Defense(PlayerRec p) =>
        p.Lots.Where(l => l.Kind == "wall" && l.Level > 0).Sum(l => _s.Rules.Building("wall", l.Level).Defense);

    public BuildResp Build(string id, int lotId, string kind)
    {
        var p = _s.Player(id);
        long now = _s.Now;
        if (lotId < 0 || lotId >= Rules.Lots) throw new Refusal("unknown_lot", $"there is no lot {lotId} (lots are 0 to {Rules.Lots - 1})");
        var lot = p.Lots[lotId];
        // No kind means to upgrade what stands there; on an empty lot kind stays null and is
        // refused next.
        kind = string.IsNullOrEmpty(kind) ? lot.Kind : kind;
        if (kind == null) throw new Refusal("bad_request", $"lot {lotId} is empty: name the building to put on it");
        // Looking up level 1 tells a wrong name from a finished building: null here is an unknown
        // kind, while null for the next level below means the top was reached.
        if (_s.Rules.Building(kind, 1) == null) throw new Refusal("unknown_kind", $"there is no building '{kind}'");
        if (lotId == 0 && kind != "keep") throw new Refusal("lot_taken", "lot 0 holds the keep");
        if (lotId != 0 && kind == "keep") throw new Refusal("lot_taken", "the keep stands on lot 0 only");
        if (lot.Kind != null && lot.Kind != kind) throw new Refusal("lot_taken", $"lot {lotId} holds a {lot.Kind}");
        if (lot.Building) throw new Refusal("lot_busy", $"the {kind} on lot {lotId} is already being built");
        var rule = _s.Rules.Building(kind, lot.Level + 1) ?? throw new Refusal("max_level", $"the {kind} is at its highest level");
        if (KeepLevel(p) < rule.KeepLevel)
            throw new Refusal("keep_level", $"a level {rule.Level} {kind} needs the keep at level {rule.KeepLevel}");
        // Production up to now is added before the price is taken, so it can help to pay.
        _economy.Accrue(p, now);
        Economy.Spend(p, rule.Wood, rule.Stone, rule.Gold, $"a level {rule.Level} {kind}");
        // The kind takes the lot at once, but the level stays as it was until FinishDue.
        lot.Kind = kind;
        lot.StartedAt = now;
        lot.DoneAt = now + rule.BuildMs;
        _s.Store.Change(() =>
        {
            _s.Store.Save(p);
            _s.Store.Save(p.Id, lot);
        });
        return new BuildResp { Lot = ToLot(lot), Resources = _economy.ToResources(p, now) };
    }

    public TrainResp Train(string id, string kind, int count)
    {
        var p = _s.Player(id);
        long now = _s.Now;
        if (count < 1 || count > 100) throw new Refusal("bad_request", $"train 1 to 100 units, not {count}");
        var rule = _s.Rules.Unit(kind ?? "");
        if (rule == null || !rule.Trainable) throw new Refusal("unknown_kind", $"'{kind}' cannot be trained");
        if (!p.Lots.Any(l => l.Kind == "barracks" && l.Level > 0)) throw new Refusal("no_barracks", "training needs a finished barracks");
        // Units in training or on a march count too: with a cap of 20 and 15 units, 5 more fit and
        // 6 are refused.
        var mine = _s.UnitsOf(id);
        int cap = UnitCap(p);
        if (mine.Count + count > cap) throw new Refusal("unit_cap", $"your barracks house {cap} units and you have {mine.Count}");
        _economy.Accrue(p, now);
        Economy.Spend(p, rule.Wood * count, rule.Stone * count, rule.Gold * count, $"{count} {kind}");
        // Units in training queue behind each other.
        long start = Math.Max(now, mine.Where(u => u.State == "training").Select(u => u.ReadyAt).DefaultIfEmpty(now).Max());
        var made = new List<UnitRec>();
        _s.Store.Change(() =>
        {
            _s.Store.Save(p);
            for (int i = 0; i < count; i++)
            {
                // Each unit waits for the one before it: start 1000, TrainMs 500 and count 3 give
                // ReadyAt 1500, 2000 and 2500.
                var u = new UnitRec
                {
                    Id = _s.NewUnitId(), Owner = id, Kind = kind, X = p.HomeX, Y = p.HomeY, State = "training", ReadyAt = start + rule.TrainMs * (i + 1),
                };
                _s.Store.Save(u);
                made.Add(u);
            }
        });
        // Memory gets the units only after the commit, so a failed write leaves none here that the
        // store lacks.
        foreach (var u in made) _s.AddUnit(u);
        var resp = new TrainResp { Resources = _economy.ToResources(p, now) };
        resp.Units.AddRange(made.Select(ToUnit));
        return resp;
    }

    /// <summary>Finishes the builds and the training that are due.</summary>
    public void FinishDue(long now)
    {
        foreach (var p in _s.Players.Values)
            foreach (var lot in p.Lots)
            {
                if (!lot.Building || lot.DoneAt > now) continue;
                // Production at the old level up to the moment the build finished, the new level after it.
                _economy.Accrue(p, lot.DoneAt);
                lot.Level++;
                lot.StartedAt = 0;
                lot.DoneAt = 0;
                _s.Store.Change(() =>
                {
                    _s.Store.Save(p);
                    _s.Store.Save(p.Id, lot);
                });
                _s.Push.ToPlayer(p.Id, "LotUpdate", new LotUpdate { Lot = ToLot(lot), KeepLevel = KeepLevel(p), Defense = Defense(p) });
                _economy.PushResources(p, now);
            }
        // ToList fixes the set before the states change; the bare query would find none of these
        // units when it ran again for the messages below.
        var trained = _s.Units.Values.Where(u => u.State == "training" && u.ReadyAt <= now).ToList();
        if (trained.Count == 0) return;
        _s.Store.Change(() =>
        {
            foreach (var u in trained)
            {
                u.State = "idle";
                u.ReadyAt = 0;
                _s.Store.Save(u);
            }
        });
        // One message per owner, however many units finished.
        foreach (var g in trained.GroupBy(u => u.Owner))
        {
            var update = new UnitUpdate();
            update.Units.AddRange(g.Select(ToUnit));
            _s.Push.ToPlayer(g.Key, "UnitUpdate", update);
        }
    }
}
