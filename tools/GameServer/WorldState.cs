using System.Globalization;

namespace GameServer;

/// <summary>
/// What the world holds in memory, loaded from its store at start, and the services every part of it uses. The
/// parts (town, map, seasons, chat, shop) change it only under <see cref="GameWorld"/>'s lock.
/// </summary>
public sealed class WorldState
{
    public readonly WorldStore Store;
    public readonly Rules Rules;
    public readonly IClock Clock;
    public readonly IPushes Push;
    public readonly Dictionary<string, PlayerRec> Players = new();
    public readonly Dictionary<int, UnitRec> Units = new();
    public readonly Dictionary<int, NodeRec> Nodes = new();
    public readonly Dictionary<int, MarchRec> Marches = new();
    private readonly Dictionary<string, List<UnitRec>> _unitsOf = new();
    private int _nextUnit, _nextMarch;

    public WorldState(WorldStore store, Rules rules, IClock clock, IPushes push)
    {
        Store = store;
        Rules = rules;
        Clock = clock;
        Push = push;
        foreach (var p in store.LoadPlayers()) Players[p.Id] = p;
        foreach (var u in store.LoadUnits()) AddUnit(u);
        foreach (var n in store.LoadNodes()) Nodes[n.Id] = n;
        foreach (var m in store.LoadMarches()) Marches[m.Id] = m;
        // Ids are never reused, not even those of lost units and ended marches.
        _nextUnit = Math.Max(MetaInt("next_unit"), Units.Count == 0 ? 1 : Units.Keys.Max() + 1);
        _nextMarch = Math.Max(MetaInt("next_march"), Marches.Count == 0 ? 1 : Marches.Keys.Max() + 1);
    }

    public long Now => Clock.NowMs;

    public int MetaInt(string key) => int.TryParse(Store.Meta(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void SetMeta(string key, long value) => Store.SetMeta(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The next unit id, kept in the store (call inside the change that saves the unit).</summary>
    public int NewUnitId()
    {
        SetMeta("next_unit", _nextUnit + 1);
        return _nextUnit++;
    }

    public int NewMarchId()
    {
        SetMeta("next_march", _nextMarch + 1);
        return _nextMarch++;
    }

    public PlayerRec Player(string id) =>
        Players.TryGetValue(id, out var p) ? p : throw new Refusal("not_logged_in", "log in first");

    public void AddUnit(UnitRec u)
    {
        Units[u.Id] = u;
        if (!_unitsOf.TryGetValue(u.Owner, out var list)) _unitsOf[u.Owner] = list = new List<UnitRec>();
        list.Add(u);
    }

    public void RemoveUnit(UnitRec u)
    {
        Units.Remove(u.Id);
        _unitsOf[u.Owner].Remove(u);
    }

    public IReadOnlyList<UnitRec> UnitsOf(string id) => _unitsOf.TryGetValue(id, out var list) ? list : Array.Empty<UnitRec>();

    public string NameOf(string id) => Players.TryGetValue(id, out var p) ? p.Name : id;
}
