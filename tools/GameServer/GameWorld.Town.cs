/*
 * Handles building on lots and training units, both paid at once and finished later by the clock.
 * Build and Train run their checks first, then accrue, spend, set a finishing time and save.
 * FinishTown, called from Tick, completes whatever has come due and tells the owners. Refusals are
 * thrown before anything is paid, and all of it runs under _lock.
 */
using Game;

namespace GameServer;

// The town: building and upgrading on lots, training units at the barracks.
public sealed partial class GameWorld
{
    public BuildResp Build(string id, int lotId, string kind)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            if (lotId < 0 || lotId >= Rules.Lots) throw new Refusal("unknown_lot", $"there is no lot {lotId} (lots are 0 to {Rules.Lots - 1})");
            var lot = p.Lots[lotId];
            // Without a name the request means the building already on the lot, that is, an
            // upgrade.
            kind = string.IsNullOrEmpty(kind) ? lot.Kind : kind;
            if (kind == null) throw new Refusal("bad_request", $"lot {lotId} is empty: name the building to put on it");
            // Every known kind has a level 1. With unknown kinds refused here, a missing rule
            // further down can only mean the highest level is reached.
            if (_rules.Building(kind, 1) == null) throw new Refusal("unknown_kind", $"there is no building '{kind}'");
            if (lotId == 0 && kind != "keep") throw new Refusal("lot_taken", "lot 0 holds the keep");
            if (lotId != 0 && kind == "keep") throw new Refusal("lot_taken", "the keep stands on lot 0 only");
            if (lot.Kind != null && lot.Kind != kind) throw new Refusal("lot_taken", $"lot {lotId} holds a {lot.Kind}");
            if (lot.Building) throw new Refusal("lot_busy", $"the {kind} on lot {lotId} is already being built");
            // An empty lot is at level 0, so a new building and an upgrade take the same path: the
            // rule wanted is the one for the next level.
            var rule = _rules.Building(kind, lot.Level + 1) ?? throw new Refusal("max_level", $"the {kind} is at its highest level");
            if (KeepLevel(p) < rule.KeepLevel)
                throw new Refusal("keep_level", $"a level {rule.Level} {kind} needs the keep at level {rule.KeepLevel}");
            // Production up to now is added first, so it can help to pay.
            Accrue(p, now);
            Spend(p, rule.Wood, rule.Stone, rule.Gold, $"a level {rule.Level} {kind}");
            lot.Kind = kind;
            lot.StartedAt = now;
            // Level stays as it is until FinishTown raises it, so an upgrade brings its benefits
            // only when done.
            lot.DoneAt = now + rule.BuildMs;
            _store.Change(() =>
            {
                _store.Save(p);
                _store.Save(p.Id, lot);
            });
            return new BuildResp { Lot = ToLot(lot), Resources = ToResources(p, now) };
        }
    }

    /// <summary>
    /// Each finished barracks adds the cap of its present level to the starting cap; one still on
    /// its first build adds nothing.
    /// </summary>
    private int UnitCap(PlayerRec p) => Rules.StartingUnitCap +
        p.Lots.Where(l => l.Kind == "barracks" && l.Level > 0).Sum(l => _rules.Building("barracks", l.Level).UnitCap);

    private int Defense(PlayerRec p) =>
        p.Lots.Where(l => l.Kind == "wall" && l.Level > 0).Sum(l => _rules.Building("wall", l.Level).Defense);

    public TrainResp Train(string id, string kind, int count)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            // A count of zero or less would make the cost zero or negative.
            if (count < 1 || count > 100) throw new Refusal("bad_request", $"train 1 to 100 units, not {count}");
            var rule = _rules.Unit(kind ?? "");
            if (rule == null || !rule.Trainable) throw new Refusal("unknown_kind", $"'{kind}' cannot be trained");
            if (!p.Lots.Any(l => l.Kind == "barracks" && l.Level > 0)) throw new Refusal("no_barracks", "training needs a finished barracks");
            // Units still in training count too, so queued orders cannot pass the cap together.
            // With a cap of 10 and 8 units, 2 more are accepted and 3 refused.
            int have = UnitsOf(id).Count;
            int cap = UnitCap(p);
            if (have + count > cap) throw new Refusal("unit_cap", $"your barracks house {cap} units and you have {have}");
            Accrue(p, now);
            Spend(p, rule.Wood * count, rule.Stone * count, rule.Gold * count, $"{count} {kind}");
            // Units in training queue behind each other.
            long start = Math.Max(now, UnitsOf(id).Where(u => u.State == "training").Select(u => u.ReadyAt).DefaultIfEmpty(now).Max());
            var resp = new TrainResp();
            var made = new List<UnitRec>();
            // Each unit waits for the one before it. If the last unit in the queue is ready at
            // 5000 and training takes 2000 ms, three new ones are ready at 7000, 9000 and 11000.
            // With no queue the count starts from now.
            for (int i = 0; i < count; i++)
                made.Add(new UnitRec
                {
                    Id = _nextUnit++, Owner = id, Kind = kind, X = p.HomeX, Y = p.HomeY, State = "training", ReadyAt = start + rule.TrainMs * (i + 1),
                });
            _store.Change(() =>
            {
                _store.Save(p);
                foreach (var u in made) _store.Save(u);
            });
            // The units join the world only after the store has taken them.
            foreach (var u in made) AddUnit(u);
            resp.Units.AddRange(made.Select(ToUnit));
            resp.Resources = ToResources(p, now);
            return resp;
        }
    }

    /// <summary>Finishes the builds and training that are due.</summary>
    private void FinishTown(long now)
    {
        foreach (var p in _players.Values)
            foreach (var lot in p.Lots)
            {
                // A build due exactly now is finished in this step.
                if (!lot.Building || lot.DoneAt > now) continue;
                // Production at the old level up to the moment the build finished, the new level after it.
                Accrue(p, lot.DoneAt);
                lot.Level++;
                lot.StartedAt = 0;
                lot.DoneAt = 0;
                _store.Change(() =>
                {
                    // The accrual above changed the stores, so the player is saved along with the
                    // lot.
                    _store.Save(p);
                    _store.Save(p.Id, lot);
                });
                _push.ToPlayer(p.Id, "LotUpdate", new LotUpdate { Lot = ToLot(lot), KeepLevel = KeepLevel(p), Defense = Defense(p) });
                // The rates may have changed with the level, and AccrueAll would report that only
                // once a whole unit is added.
                PushResources(p, now);
            }
        // Collected before any state changes, because the same list is needed again for the
        // messages.
        var trained = _units.Values.Where(u => u.State == "training" && u.ReadyAt <= now).ToList();
        if (trained.Count == 0) return;
        _store.Change(() =>
        {
            foreach (var u in trained)
            {
                u.State = "idle";
                u.ReadyAt = 0;
                _store.Save(u);
            }
        });
        // One message for each owner, holding all of that player's units that became ready in this
        // step.
        foreach (var g in trained.GroupBy(u => u.Owner))
        {
            var update = new UnitUpdate();
            update.Units.AddRange(g.Select(ToUnit));
            _push.ToPlayer(g.Key, "UnitUpdate", update);
        }
    }
}
