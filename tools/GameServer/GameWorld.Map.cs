/*
 * Places the map's nodes and runs marches from departure to return. March checks the units, fixes
 * the arrival time and announces the march; from then on AdvanceMarches, called by Tick, moves it
 * through its phases. Arrive settles the fight or the gathering and turns the march round, and
 * Return makes the units idle at home. Units, nodes and marches live in memory and are written to
 * the store with each change. The private methods expect the caller to hold _lock.
 */
using Game;

namespace GameServer;

// The world map: nodes placed by the server, marches to them, gathering and battles decided on arrival.
public sealed partial class GameWorld
{
    public const int Forests = 10, Rocks = 10, Camps = 6;

    // The same map in every new world: a fixed seed, nodes kept apart from each other.
    private void PlaceNodes()
    {
        // The map follows from the order of the draws, so adding, removing or moving a call to rng
        // changes the map of every new world.
        var rng = new Random(27);
        var kinds = Enumerable.Repeat("forest", Forests).Concat(Enumerable.Repeat("rock", Rocks)).Concat(Enumerable.Repeat("camp", Camps));
        int id = 1;
        foreach (var kind in kinds)
        {
            int x, y;
            // Drawn again until the spot is at least 8 steps, across plus down, from every node
            // placed so far: an offset of (4,3) is too near, (4,4) will do.
            do
            {
                x = rng.Next(5, Rules.MapSize - 5);
                y = rng.Next(5, Rules.MapSize - 5);
            } while (_nodes.Values.Any(n => Math.Abs(n.X - x) + Math.Abs(n.Y - y) < 8));
            var node = new NodeRec { Id = id++, Kind = kind, X = x, Y = y };
            if (kind == "camp")
            {
                // id has already moved on to the next node here. The first camp has Id 21 and id
                // is 22, so its level is 1 + 22 % 3 = 2; the six camps get levels 2, 3, 1, 2, 3,
                // 1.
                node.Level = 1 + (id % 3);
                node.Strength = Rules.CampStrength(node.Level);
            }
            else
            {
                node.Level = 1;
                node.Amount = Rules.NodeAmount;
            }
            _nodes[node.Id] = node;
            _store.Save(node);
        }
    }

    public MarchResp March(string id, int nodeId, IReadOnlyCollection<int> unitIds)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            if (!_nodes.TryGetValue(nodeId, out var node)) throw new Refusal("unknown_node", $"there is no map node {nodeId}");
            if (unitIds.Count == 0) throw new Refusal("no_units", "send at least one unit");
            // A unit named twice would count twice in the fight and in the gathering.
            if (unitIds.Distinct().Count() != unitIds.Count) throw new Refusal("bad_request", "a unit is named twice");
            // Every unit is checked before anything changes, so one bad unit refuses the whole
            // march.
            var units = unitIds.Select(u => OwnIdleUnit(id, u)).ToList();
            if (node.Kind == "camp" ? node.Strength == 0 : node.Amount == 0)
                throw new Refusal("node_empty", node.Kind == "camp" ? $"camp {nodeId} is cleared until the next season" : $"the {node.Kind} {nodeId} is used up");
            // The whole group departs from the first unit's place, even if the others stand
            // elsewhere.
            var from = units[0];
            var m = new MarchRec
            {
                Id = _nextMarch++, Owner = id, NodeId = nodeId, Units = units.Select(u => u.Id).ToList(),
                FromX = from.X, FromY = from.Y, ToX = node.X, ToY = node.Y, DepartAt = now, Phase = "out",
            };
            m.ArriveAt = now + Travel(m);
            _store.Change(() =>
            {
                foreach (var u in units)
                {
                    u.State = "marching";
                    u.MarchId = m.Id;
                    _store.Save(u);
                }
                _store.Save(m);
                // Ended marches are deleted, so the next number cannot be worked out from those
                // still stored and is saved by itself.
                _store.SetMeta("next_march", _nextMarch.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
            _marches[m.Id] = m;
            var march = ToMarch(m);
            _push.ToAll("MarchUpdate", new MarchUpdate { March = march });
            return new MarchResp { March = march };
        }
    }

    private long Travel(MarchRec m)
    {
        // Straight-line distance: 3 tiles across and 4 down make 5, which at 200 ms a tile is 1000
        // ms. Anything under one tile counts as one, and the result is at least 1 ms, so arrival
        // is always after departure.
        double tiles = Math.Sqrt(Math.Pow(m.ToX - m.FromX, 2) + Math.Pow(m.ToY - m.FromY, 2));
        return Math.Max(1, (long)(Math.Max(1, tiles) * _rules.MsPerTile));
    }

    private UnitRec OwnIdleUnit(string id, int unitId)
    {
        if (!_units.TryGetValue(unitId, out var u)) throw new Refusal("unknown_unit", $"there is no unit {unitId}");
        if (u.Owner != id) throw new Refusal("not_your_unit", $"unit {unitId} is not yours");
        if (u.State != "idle") throw new Refusal("unit_busy", $"unit {unitId} is {u.State}");
        // This is the live record, not a copy; March and Move change it directly.
        return u;
    }

    /// <summary>Moves an idle unit of the player on the map.</summary>
    public UnitMoved Move(string id, int unitId, int x, int y)
    {
        lock (_lock)
        {
            var u = OwnIdleUnit(id, unitId);
            if (x < 0 || y < 0 || x >= Rules.MapSize || y >= Rules.MapSize)
                throw new Refusal("off_map", $"({x},{y}) is off the {Rules.MapSize}x{Rules.MapSize} map");
            u.X = x;
            u.Y = y;
            _store.Save(u);
            return new UnitMoved { Unit = ToUnit(u), By = _players[id].Name };
        }
    }

    /// <summary>Marches that reached their node are decided and turn home; those back home end.</summary>
    private void AdvanceMarches(long now)
    {
        // Earlier arrivals come first, since the first march at a node can leave nothing for the
        // next; ties go to the lower id. The list is a copy because Arrive and Return remove from
        // _marches. Each march takes one step per call, so a return already due waits for the next
        // tick.
        foreach (var m in _marches.Values.Where(m => m.ArriveAt <= now).OrderBy(m => m.ArriveAt).ThenBy(m => m.Id).ToList())
            if (m.Phase == "out") Arrive(m, now);
            else Return(m);
    }

    private void Arrive(MarchRec m, long now)
    {
        var p = _players[m.Owner];
        var node = _nodes[m.NodeId];
        var units = m.Units.Select(id => _units[id]).ToList();
        var result = new MarchResult { MarchId = m.Id };
        var lost = new List<UnitRec>();
        // Brings the stores up to date before the spoils are added and the player is saved.
        Accrue(p, now);
        if (node.Kind == "camp")
        {
            int power = units.Sum(u => _rules.Unit(u.Kind).Strength);
            result.Power = power;
            result.Enemy = node.Strength;
            if (node.Strength == 0) result.Outcome = "empty"; // someone cleared it on the way: nothing to fight
            else if (power >= node.Strength)
            {
                result.Outcome = "won";
                // The harder the fight, the more fall: the weakest first.
                int losses = Math.Min(units.Count - 1, units.Count * node.Strength / (2 * power));
                // Four units of power 40 lose 4 * 40 / 80 = 2 against strength 40, and 4 * 10 / 80
                // = 0 against strength 10. Power is at least the enemy's strength here, so at most
                // half fall, and a lone winner survives.
                lost.AddRange(units.OrderBy(u => _rules.Unit(u.Kind).Strength).ThenBy(u => u.Id).Take(losses));
                result.Gold = Rules.CampGold(node.Level);
                p.Gold += result.Gold;
                node.Strength = 0;
            }
            else
            {
                result.Outcome = "lost";
                // Half rounded up: 2 of 3 fall, and a lone unit is lost. The camp keeps its full
                // strength.
                lost.AddRange(units.OrderBy(u => _rules.Unit(u.Kind).Strength).ThenBy(u => u.Id).Take((units.Count + 1) / 2));
            }
        }
        else
        {
            // Three units carrying 20 each would take 60, but from a node holding 50 they take 50.
            int take = Math.Min(node.Amount, Rules.GatherPerUnit * units.Count);
            node.Amount -= take;
            result.Outcome = take > 0 ? "gathered" : "empty";
            if (node.Kind == "forest") { result.Wood = take; p.Wood += take; }
            else { result.Stone = take; p.Stone += take; }
        }
        result.LostIds.AddRange(lost.Select(u => u.Id));
        result.Node = ToNode(node);
        foreach (var u in lost)
        {
            // Return looks up every id left in the march, so the fallen must leave it as well as
            // the world.
            m.Units.Remove(u.Id);
            RemoveUnit(u);
        }
        // Survivors stand at the node but stay "marching", so they can't be sent elsewhere before
        // they are home.
        foreach (var u in units.Except(lost))
        {
            u.X = node.X;
            u.Y = node.Y;
        }
        (m.FromX, m.FromY, m.ToX, m.ToY) = (node.X, node.Y, p.HomeX, p.HomeY);
        m.Phase = "back";
        // The way back starts at the arrival, not at this tick. Reached at 10,000 and handled at
        // 10,400, a 5,000 ms return still ends at 15,000. Travel needs the turned-round ends set
        // above.
        m.DepartAt = m.ArriveAt;
        m.ArriveAt = m.DepartAt + Travel(m);
        _store.Change(() =>
        {
            _store.Save(p);
            _store.Save(node);
            foreach (var u in lost) _store.DeleteUnit(u.Id);
            foreach (var u in units.Except(lost)) _store.Save(u);
            // With nobody left there is no way back, so the march ends here and Return never sees
            // it.
            if (m.Units.Count > 0) _store.Save(m);
            else _store.DeleteMarch(m.Id);
        });
        _push.ToPlayer(p.Id, "MarchResult", result);
        PushResources(p, now);
        _push.ToAll("NodeUpdate", new NodeUpdate { Node = ToNode(node) });
        if (lost.Count > 0)
        {
            var gone = new UnitUpdate();
            gone.LostIds.AddRange(lost.Select(u => u.Id));
            _push.ToPlayer(p.Id, "UnitUpdate", gone);
        }
        if (m.Units.Count == 0)
        {
            _marches.Remove(m.Id);
            m.Phase = "done";
        }
        // Tells everyone either the new times of the way back or, with phase "done", that the
        // march is over.
        _push.ToAll("MarchUpdate", new MarchUpdate { March = ToMarch(m) });
    }

    private void Return(MarchRec m)
    {
        var units = m.Units.Select(id => _units[id]).ToList();
        foreach (var u in units)
        {
            u.State = "idle";
            u.MarchId = 0;
            // Arrive has set the march's target to the player's home.
            u.X = m.ToX;
            u.Y = m.ToY;
        }
        m.Phase = "done";
        _store.Change(() =>
        {
            foreach (var u in units) _store.Save(u);
            _store.DeleteMarch(m.Id);
        });
        _marches.Remove(m.Id);
        var update = new UnitUpdate();
        update.Units.AddRange(units.Select(ToUnit));
        _push.ToPlayer(m.Owner, "UnitUpdate", update);
        _push.ToAll("MarchUpdate", new MarchUpdate { March = ToMarch(m) });
    }
}
