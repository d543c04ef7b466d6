/*
 * Creates and refills the map's nodes, sends units to them and settles what happens there. March
 * turns idle units into a march with a computed arrival time. AdvanceMarches hands a due march to
 * Arrive, which fights or gathers and sets up the way home, and on a later call to Return, which
 * frees the units. The phase goes from out to back to done, or straight to done when no unit
 * survives. These three steps each write the store in one transaction before they push the
 * outcome.
 */
using Game;
using static GameServer.Messages;

namespace GameServer;

/// <summary>The world map: nodes placed by the server, marches to them, gathering and battles decided on arrival.</summary>
public sealed class WorldMap
{
    public const int Forests = 10, Rocks = 10, Camps = 6;

    private readonly WorldState _s;
    private readonly Economy _economy;

    public WorldMap(WorldState s, Economy economy)
    {
        _s = s;
        _economy = economy;
    }

    /// <summary>The same map in every new world: a fixed seed, nodes kept apart from each other.</summary>
    public void PlaceNodes()
    {
        // The order of draws matters as much as the seed: changing the counts, ranges or spacing
        // can move the nodes that follow.
        var rng = new Random(27);
        var kinds = Enumerable.Repeat("forest", Forests).Concat(Enumerable.Repeat("rock", Rocks)).Concat(Enumerable.Repeat("camp", Camps));
        // Ids follow the order of kinds: forests 1 to 10, rocks 11 to 20, camps 21 to 26. Call
        // this only while the world has no nodes, or those with the same ids are overwritten.
        int id = 1;
        foreach (var kind in kinds)
        {
            int x, y;
            do
            {
                // Next excludes its upper bound, so coordinates run from 5 to MapSize - 6. A tile
                // fewer than 8 steps from a placed node, counted as x plus y, is drawn again.
                x = rng.Next(5, Rules.MapSize - 5);
                y = rng.Next(5, Rules.MapSize - 5);
            } while (_s.Nodes.Values.Any(n => Math.Abs(n.X - x) + Math.Abs(n.Y - y) < 8));
            var node = new NodeRec { Id = id++, Kind = kind, X = x, Y = y, Level = 1 };
            if (kind == "camp")
            {
                // Levels cycle with the id: camp 21 gets level 1, 22 level 2, 23 level 3, and 24
                // level 1 again.
                node.Level = 1 + (node.Id % 3);
                node.Strength = Rules.CampStrength(node.Level);
            }
            else node.Amount = Rules.NodeAmount;
            _s.Nodes[node.Id] = node;
            _s.Store.Save(node);
        }
    }

    /// <summary>Forests and rocks grow back, camps fill with raiders again.</summary>
    public void Restock()
    {
        foreach (var n in _s.Nodes.Values)
        {
            bool camp = n.Kind == "camp";
            // A full node is skipped, which spares a write and a push to everyone.
            if (camp ? n.Strength == Rules.CampStrength(n.Level) : n.Amount == Rules.NodeAmount) continue;
            if (camp) n.Strength = Rules.CampStrength(n.Level);
            else n.Amount = Rules.NodeAmount;
            _s.Store.Save(n);
            _s.Push.ToAll("NodeUpdate", new NodeUpdate { Node = ToNode(n) });
        }
    }

    public March ToMessage(MarchRec m) => ToMarch(m, _s.NameOf(m.Owner));

    public MarchResp March(string id, int nodeId, IReadOnlyCollection<int> unitIds)
    {
        _s.Player(id);
        long now = _s.Now;
        if (!_s.Nodes.TryGetValue(nodeId, out var node)) throw new Refusal("unknown_node", $"there is no map node {nodeId}");
        if (unitIds.Count == 0) throw new Refusal("no_units", "send at least one unit");
        // A repeated id would pass the idle check twice and count its strength twice in battle.
        if (unitIds.Distinct().Count() != unitIds.Count) throw new Refusal("bad_request", "a unit is named twice");
        // ToList runs the checks now, so one bad unit refuses the march before anything changes.
        var units = unitIds.Select(u => OwnIdleUnit(id, u)).ToList();
        if (node.Kind == "camp" ? node.Strength == 0 : node.Amount == 0)
            throw new Refusal("node_empty", node.Kind == "camp" ? $"camp {nodeId} is cleared until the next season" : $"the {node.Kind} {nodeId} is used up");
        var m = new MarchRec
        {
            Owner = id, NodeId = nodeId, Units = units.Select(u => u.Id).ToList(),
            FromX = units[0].X, FromY = units[0].Y, ToX = node.X, ToY = node.Y, DepartAt = now, Phase = "out",
        };
        m.ArriveAt = now + Travel(m);
        _s.Store.Change(() =>
        {
            // The id is drawn inside the change so that the stored counter and the march commit
            // together.
            m.Id = _s.NewMarchId();
            foreach (var u in units)
            {
                u.State = "marching";
                u.MarchId = m.Id;
                _s.Store.Save(u);
            }
            _s.Store.Save(m);
        });
        _s.Marches[m.Id] = m;
        var march = ToMessage(m);
        _s.Push.ToAll("MarchUpdate", new MarchUpdate { March = march });
        return new MarchResp { March = march };
    }

    private long Travel(MarchRec m)
    {
        // Straight-line distance: from (10,10) to (13,14) is 5 tiles. Less than one tile counts as
        // one, so a march to the tile a unit already stands on still takes time.
        double tiles = Math.Sqrt(Math.Pow(m.ToX - m.FromX, 2) + Math.Pow(m.ToY - m.FromY, 2));
        return Math.Max(1, (long)(Math.Max(1, tiles) * _s.Rules.MsPerTile));
    }

    private UnitRec OwnIdleUnit(string id, int unitId)
    {
        if (!_s.Units.TryGetValue(unitId, out var u)) throw new Refusal("unknown_unit", $"there is no unit {unitId}");
        if (u.Owner != id) throw new Refusal("not_your_unit", $"unit {unitId} is not yours");
        if (u.State != "idle") throw new Refusal("unit_busy", $"unit {unitId} is {u.State}");
        return u;
    }

    /// <summary>Moves an idle unit of the player on the map.</summary>
    public UnitMoved Move(string id, int unitId, int x, int y)
    {
        var p = _s.Player(id);
        var u = OwnIdleUnit(id, unitId);
        if (x < 0 || y < 0 || x >= Rules.MapSize || y >= Rules.MapSize)
            throw new Refusal("off_map", $"({x},{y}) is off the {Rules.MapSize}x{Rules.MapSize} map");
        u.X = x;
        u.Y = y;
        _s.Store.Save(u);
        return new UnitMoved { Unit = ToUnit(u), By = p.Name };
    }

    /// <summary>Marches that reached their node are decided and turn home; those back home end.</summary>
    public void AdvanceMarches(long now)
    {
        // Earlier arrivals act first on a shared node, and ties go to the lower id. The list is a
        // snapshot because both handlers remove marches; a march therefore takes one step per
        // call, even when its way home is already due.
        foreach (var m in _s.Marches.Values.Where(m => m.ArriveAt <= now).OrderBy(m => m.ArriveAt).ThenBy(m => m.Id).ToList())
            if (m.Phase == "out") Arrive(m, now);
            else Return(m);
    }

    private int Strength(UnitRec u) => _s.Rules.Unit(u.Kind).Strength;

    private void Arrive(MarchRec m, long now)
    {
        var p = _s.Players[m.Owner];
        var node = _s.Nodes[m.NodeId];
        var units = m.Units.Select(id => _s.Units[id]).ToList();
        var result = new MarchResult { MarchId = m.Id };
        var lost = new List<UnitRec>();
        _economy.Accrue(p, now);
        if (node.Kind == "camp")
        {
            int power = units.Sum(Strength);
            result.Power = power;
            result.Enemy = node.Strength;
            if (node.Strength == 0) result.Outcome = "empty"; // someone cleared it on the way: nothing to fight
            else if (power >= node.Strength)
            {
                result.Outcome = "won";
                // The harder the fight, the more fall: the weakest first.
                int losses = Math.Min(units.Count - 1, units.Count * node.Strength / (2 * power));
                // As power is at least the camp's strength, losses is at most half the party: 5
                // units with a power of 50 against strength 30 lose 5 * 30 / 100, rounded down to
                // 1.
                lost.AddRange(units.OrderBy(Strength).ThenBy(u => u.Id).Take(losses));
                result.Gold = Rules.CampGold(node.Level);
                p.Gold += result.Gold;
                node.Strength = 0;
            }
            else
            {
                result.Outcome = "lost";
                // Half the party falls, rounded up: 3 of 5, or a lone unit, which ends the march
                // here.
                lost.AddRange(units.OrderBy(Strength).ThenBy(u => u.Id).Take((units.Count + 1) / 2));
            }
        }
        else
        {
            // The party takes what it can carry or what is left, whichever is less; a used-up node
            // gives 0 and costs no units.
            int take = Math.Min(node.Amount, Rules.GatherPerUnit * units.Count);
            node.Amount -= take;
            result.Outcome = take > 0 ? "gathered" : "empty";
            if (node.Kind == "forest") { result.Wood = take; p.Wood += take; }
            else { result.Stone = take; p.Stone += take; }
        }
        result.LostIds.AddRange(lost.Select(u => u.Id));
        result.Node = ToNode(node);
        // Fallen ids leave m.Units before the march is saved, since Return looks each id up in
        // Units and would fail on a removed one.
        foreach (var u in lost)
        {
            m.Units.Remove(u.Id);
            _s.RemoveUnit(u);
        }
        var survivors = units.Except(lost).ToList();
        foreach (var u in survivors) (u.X, u.Y) = (node.X, node.Y);
        (m.FromX, m.FromY, m.ToX, m.ToY) = (node.X, node.Y, p.HomeX, p.HomeY);
        m.Phase = survivors.Count > 0 ? "back" : "done";
        // The way home starts at the arrival time, not at now, so a late call adds no delay: an
        // arrival at 10000 handled at 10400, with 5000 of travel, is home at 15000.
        m.DepartAt = m.ArriveAt;
        m.ArriveAt = m.DepartAt + Travel(m);
        _s.Store.Change(() =>
        {
            _s.Store.Save(p);
            _s.Store.Save(node);
            foreach (var u in lost) _s.Store.DeleteUnit(u.Id);
            foreach (var u in survivors) _s.Store.Save(u);
            if (survivors.Count > 0) _s.Store.Save(m);
            else _s.Store.DeleteMarch(m.Id);
        });
        if (survivors.Count == 0) _s.Marches.Remove(m.Id);
        _s.Push.ToPlayer(p.Id, "MarchResult", result);
        _economy.PushResources(p, now);
        _s.Push.ToAll("NodeUpdate", new NodeUpdate { Node = ToNode(node) });
        if (lost.Count > 0)
        {
            var gone = new UnitUpdate();
            gone.LostIds.AddRange(lost.Select(u => u.Id));
            _s.Push.ToPlayer(p.Id, "UnitUpdate", gone);
        }
        _s.Push.ToAll("MarchUpdate", new MarchUpdate { March = ToMessage(m) });
    }

    private void Return(MarchRec m)
    {
        var units = m.Units.Select(id => _s.Units[id]).ToList();
        foreach (var u in units)
        {
            // Once idle, the units can be sent out again; ToX and ToY hold the home tile that
            // Arrive set.
            u.State = "idle";
            u.MarchId = 0;
            (u.X, u.Y) = (m.ToX, m.ToY);
        }
        m.Phase = "done";
        _s.Store.Change(() =>
        {
            foreach (var u in units) _s.Store.Save(u);
            _s.Store.DeleteMarch(m.Id);
        });
        _s.Marches.Remove(m.Id);
        var update = new UnitUpdate();
        update.Units.AddRange(units.Select(ToUnit));
        _s.Push.ToPlayer(m.Owner, "UnitUpdate", update);
        _s.Push.ToAll("MarchUpdate", new MarchUpdate { March = ToMessage(m) });
    }
}
