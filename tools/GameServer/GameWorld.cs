using Game;
using static GameServer.Messages;

namespace GameServer;

/// <summary>
/// The authoritative world, as the server's connections and clock use it. Every call takes the world's one lock;
/// the part it goes to checks what it is asked, changes memory and writes the touched rows in one transaction, and a
/// request that cannot be honoured throws <see cref="Refusal"/> before anything changed.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly object _lock = new();
    private readonly WorldState _s;
    private readonly Economy _economy;
    private readonly Town _town;
    private readonly WorldMap _map;
    private readonly Seasons _seasons;
    private readonly ChatRoom _chat;
    private readonly Shop _shop;
    private readonly PushBuffer _pushes;

    public GameWorld(WorldStore store, Rules rules, IClock clock, IPushes pushes)
    {
        _pushes = new PushBuffer(pushes);
        _s = new WorldState(store, rules, clock, _pushes);
        _economy = new Economy(_s);
        _town = new Town(_s, _economy);
        _map = new WorldMap(_s, _economy);
        _chat = new ChatRoom(_s);
        _shop = new Shop(_s, _economy);
        if (_s.Nodes.Count == 0) store.Change(_map.PlaceNodes);
        _seasons = new Seasons(_s, _economy, _town, _map);
    }

    /// <summary>
    /// The player of a confirmed sign-in, made on the first login. A name given follows the latest sign-in; without
    /// one the player keeps theirs, and a new player is "Guest-" and the end of the id. Names are one player's each,
    /// so nobody can speak under another's: a name a guest asks for that another player holds (in any case) is not
    /// taken, and an account's own name is taken back from a guest who held it.
    /// </summary>
    public Player Login(string id, string name, bool account = false)
    {
        lock (_lock)
        {
            long now = _s.Now;
            if (name != null) name = Claim(id, name, account, now);
            if (_s.Players.TryGetValue(id, out var p))
            {
                if (name != null && p.Name != name)
                {
                    _economy.Accrue(p, now);
                    p.Name = name;
                    _s.Store.Save(p);
                }
                return ToPlayer(p);
            }
            p = NewPlayer(id, name ?? GuestName(id), now);
            var units = new List<UnitRec>();
            _s.Store.Change(() =>
            {
                _s.Store.Save(p);
                foreach (var lot in p.Lots) _s.Store.Save(p.Id, lot);
                foreach (var kind in new[] { "knight", "archer", "scout" })
                {
                    var u = new UnitRec { Id = _s.NewUnitId(), Owner = id, Kind = kind, X = p.HomeX, Y = p.HomeY };
                    _s.Store.Save(u);
                    units.Add(u);
                }
            });
            _s.Players[id] = p;
            foreach (var u in units) _s.AddUnit(u);
            return ToPlayer(p);
        }
    }

    private static string GuestName(string id) => "Guest-" + id[Math.Max(0, id.Length - 4)..];

    // The name the login may use, or null to keep the player's own.
    private string Claim(string id, string name, bool account, long now)
    {
        foreach (var other in _s.Players.Values)
        {
            if (other.Id == id || !string.Equals(other.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (!account) return null;
            if (other.Name != name) continue; // another account's name in other letters: both are real accounts
            _economy.Accrue(other, now);
            other.Name = GuestName(other.Id);
            _s.Store.Save(other);
        }
        return name;
    }

    /// <summary>A new player's town: the keep at level 1, empty lots, the starting stores, a home on the map.</summary>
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

    public StateResp State(string id)
    {
        lock (_lock)
        {
            var p = _s.Player(id);
            long now = _s.Now;
            _economy.Accrue(p, now);
            var s = new StateResp
            {
                Player = ToPlayer(p), Resources = _economy.ToResources(p, now), Season = _seasons.Current(now), Defense = _town.Defense(p),
                Home = new Point { X = p.HomeX, Y = p.HomeY }, TimeMs = now, UnitCap = _town.UnitCap(p),
            };
            s.Lots.AddRange(p.Lots.Select(ToLot));
            s.Units.AddRange(_s.UnitsOf(id).Select(ToUnit));
            s.Nodes.AddRange(_s.Nodes.Values.OrderBy(n => n.Id).Select(ToNode));
            s.Marches.AddRange(_s.Marches.Values.OrderBy(m => m.Id).Select(_map.ToMessage));
            s.Buildings.AddRange(_s.Rules.BuildingTable());
            s.UnitKinds.AddRange(_s.Rules.UnitTable());
            return s;
        }
    }

    public IReadOnlyList<Unit> Units()
    {
        lock (_lock) return _s.Units.Values.OrderBy(u => u.Id).Select(ToUnit).ToList();
    }

    public string NameOf(string id)
    {
        lock (_lock) return _s.NameOf(id);
    }

    public BuildResp Build(string id, int lot, string kind) => Locked(() => _town.Build(id, lot, kind));

    public TrainResp Train(string id, string kind, int count) => Locked(() => _town.Train(id, kind, count));

    public MarchResp March(string id, int nodeId, IReadOnlyCollection<int> unitIds) => Locked(() => _map.March(id, nodeId, unitIds));

    // Under the lock; the pushes it made go out after it.
    private T Locked<T>(Func<T> change)
    {
        try
        {
            lock (_lock) return change();
        }
        finally { _pushes.Flush(_lock); }
    }

    public UnitMoved Move(string id, int unitId, int x, int y)
    {
        lock (_lock) return _map.Move(id, unitId, x, y);
    }

    public ChatMsg Chat(string id, string text)
    {
        lock (_lock) return _chat.Say(id, text);
    }

    public IReadOnlyList<ChatMsg> RecentChat()
    {
        lock (_lock) return _chat.Recent();
    }

    public CreditResp Credit(string id, StoreOrder order)
    {
        lock (_lock) return _shop.Credit(id, order);
    }

    /// <summary>The server clock's step: whatever fell due since the last one happens, in order.</summary>
    public void Tick() => Locked(() =>
    {
        long now = _s.Now;
        _town.FinishDue(now);
        _map.AdvanceMarches(now);
        _seasons.WinterIfDue(now);
        _economy.AccrueAll(now);
        return 0;
    });

    public void Dispose()
    {
        lock (_lock) _s.Store.Dispose();
    }
}
