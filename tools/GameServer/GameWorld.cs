using Game;

namespace GameServer;

/// <summary>
/// The authoritative world: players, their towns and units, the map, marches, the season and chat. Every public
/// call takes the world's lock, checks what it is asked, changes memory and writes the touched rows in one
/// transaction; a request that cannot be honoured throws <see cref="Refusal"/> before anything changed.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    private readonly object _lock = new();
    private readonly WorldStore _store;
    private readonly Rules _rules;
    private readonly IClock _clock;
    private readonly IPushes _push;
    private readonly Dictionary<string, PlayerRec> _players = new();
    private readonly Dictionary<int, UnitRec> _units = new();
    private readonly Dictionary<string, List<UnitRec>> _unitsOf = new();
    private readonly Dictionary<int, NodeRec> _nodes = new();
    private readonly Dictionary<int, MarchRec> _marches = new();
    private int _nextUnit = 1, _nextMarch = 1;

    public GameWorld(WorldStore store, Rules rules, IClock clock, IPushes pushes)
    {
        _store = store;
        _rules = rules;
        _clock = clock;
        _push = pushes;
        foreach (var p in store.LoadPlayers()) _players[p.Id] = p;
        foreach (var u in store.LoadUnits()) AddUnit(u);
        foreach (var n in store.LoadNodes()) _nodes[n.Id] = n;
        foreach (var m in store.LoadMarches()) _marches[m.Id] = m;
        _nextUnit = _units.Count == 0 ? 1 : _units.Keys.Max() + 1;
        _nextMarch = _marches.Count == 0 ? NextMarchFromMeta() : Math.Max(_marches.Keys.Max() + 1, NextMarchFromMeta());
        LoadChat();
        lock (_lock)
        {
            if (_nodes.Count == 0) _store.Change(PlaceNodes);
            LoadSeason();
        }
    }

    private int NextMarchFromMeta() => int.TryParse(_store.Meta("next_march"), out var n) ? n : 1;

    public Rules Rules => _rules;

    public long Now => _clock.NowMs;

    /// <summary>
    /// The player of a confirmed sign-in, made on the first login. A name given follows the latest sign-in; without
    /// one the player keeps theirs, and a new player is "Guest-" and the end of the id.
    /// </summary>
    public PlayerRec Login(string id, string name)
    {
        lock (_lock)
        {
            long now = Now;
            if (_players.TryGetValue(id, out var p))
            {
                if (name != null && p.Name != name)
                {
                    Accrue(p, now);
                    p.Name = name;
                    _store.Save(p);
                }
                return p;
            }
            p = NewPlayer(id, name ?? "Guest-" + id[Math.Max(0, id.Length - 4)..], now);
            _store.Change(() =>
            {
                _store.Save(p);
                foreach (var lot in p.Lots) _store.Save(p.Id, lot);
                foreach (var kind in new[] { "knight", "archer", "scout" })
                {
                    var u = new UnitRec { Id = _nextUnit++, Owner = id, Kind = kind, X = p.HomeX, Y = p.HomeY };
                    AddUnit(u);
                    _store.Save(u);
                }
            });
            _players[id] = p;
            return p;
        }
    }

    internal static PlayerRec NewPlayer(string id, string name, long now)
    {
        uint h = Hash(id);
        var p = new PlayerRec
        {
            Id = id, Name = name, Wood = Rules.StartWood, Stone = Rules.StartStone, Gold = Rules.StartGold, AccruedAt = now,
            HomeX = 10 + (int)(h % 80), HomeY = 10 + (int)(h / 80 % 80),
        };
        for (int i = 0; i < p.Lots.Length; i++) p.Lots[i] = new LotRec { Id = i };
        p.Lots[0].Kind = "keep";
        p.Lots[0].Level = 1;
        return p;
    }

    // FNV-1a: the same home for the same id in every run.
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    public string NameOf(string id)
    {
        lock (_lock) return _players.TryGetValue(id, out var p) ? p.Name : id;
    }

    private PlayerRec Player(string id) =>
        _players.TryGetValue(id, out var p) ? p : throw new Refusal("not_logged_in", "log in first");

    public StateResp State(string id)
    {
        lock (_lock)
        {
            var p = Player(id);
            long now = Now;
            Accrue(p, now);
            var s = new StateResp
            {
                Player = ToPlayer(p), Resources = ToResources(p, now), Season = ToSeason(now), Defense = Defense(p),
                Home = new Point { X = p.HomeX, Y = p.HomeY }, TimeMs = now, UnitCap = UnitCap(p),
            };
            s.Lots.AddRange(p.Lots.Select(ToLot));
            s.Units.AddRange(UnitsOf(id).Select(ToUnit));
            s.Nodes.AddRange(_nodes.Values.OrderBy(n => n.Id).Select(ToNode));
            s.Marches.AddRange(_marches.Values.OrderBy(m => m.Id).Select(ToMarch));
            s.Buildings.AddRange(_rules.BuildingTable());
            s.UnitKinds.AddRange(_rules.UnitTable());
            return s;
        }
    }

    private void AddUnit(UnitRec u)
    {
        _units[u.Id] = u;
        if (!_unitsOf.TryGetValue(u.Owner, out var list)) _unitsOf[u.Owner] = list = new List<UnitRec>();
        list.Add(u);
    }

    private void RemoveUnit(UnitRec u)
    {
        _units.Remove(u.Id);
        _unitsOf[u.Owner].Remove(u);
    }

    private IReadOnlyList<UnitRec> UnitsOf(string id) => _unitsOf.TryGetValue(id, out var list) ? list : Array.Empty<UnitRec>();

    public IReadOnlyList<Unit> Units()
    {
        lock (_lock) return _units.Values.OrderBy(u => u.Id).Select(ToUnit).ToList();
    }

    public Player PlayerInfo(string id)
    {
        lock (_lock) return ToPlayer(Player(id));
    }

    private static int KeepLevel(PlayerRec p) => p.Lots[0].Level;

    private Player ToPlayer(PlayerRec p) => new() { DeviceId = p.Id, Name = p.Name, Level = KeepLevel(p), Gold = (int)p.Gold };

    private static Lot ToLot(LotRec l) => new() { Id = l.Id, Kind = l.Kind ?? "", Level = l.Level, StartedMs = l.StartedAt, DoneMs = l.DoneAt };

    private static Unit ToUnit(UnitRec u) => new()
    {
        Id = u.Id, Owner = u.Owner, Kind = u.Kind, X = u.X, Y = u.Y, State = u.State, ReadyMs = u.ReadyAt, MarchId = u.MarchId,
    };

    private static Node ToNode(NodeRec n) => new() { Id = n.Id, Kind = n.Kind, X = n.X, Y = n.Y, Amount = n.Amount, Strength = n.Strength, Level = n.Level };

    private March ToMarch(MarchRec m)
    {
        var r = new March
        {
            Id = m.Id, Owner = m.Owner, OwnerName = _players.TryGetValue(m.Owner, out var p) ? p.Name : m.Owner, NodeId = m.NodeId,
            DepartMs = m.DepartAt, ArriveMs = m.ArriveAt, Phase = m.Phase,
        };
        r.UnitIds.AddRange(m.Units);
        r.Path.Add(new Point { X = m.FromX, Y = m.FromY });
        r.Path.Add(new Point { X = m.ToX, Y = m.ToY });
        return r;
    }

    public void Dispose()
    {
        lock (_lock) _store.Dispose();
    }
}
