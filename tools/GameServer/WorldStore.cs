/*
 * Maps the world's records to SQLite tables and back. The constructor opens the database and
 * creates its tables; at start WorldState reads the records through the Load methods, and later
 * changes are written with Save and the Delete methods. Writes inside a Change callback commit
 * together or not at all, while one made outside commits by itself. The Load methods read columns
 * by position, so their indexes must stay in step with their SELECT lists.
 */
namespace GameServer;

/// <summary>The world's rows in SQLite: each change writes the rows it touched, never the whole world.</summary>
public sealed class WorldStore : IDisposable
{
    private readonly Sqlite _db;

    public WorldStore(string path)
    {
        // SQLite creates the file but not its folder. The name :memory: means a database in
        // memory, which needs none.
        if (path != ":memory:") Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _db = new Sqlite(path);
        // Existing tables are left as they are, so a column added here does not reach a file made
        // earlier. Inserts that name no columns fill them in the order given here, so both must
        // change together.
        _db.Exec("""
            CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, name TEXT NOT NULL, wood REAL, stone REAL, gold REAL,
                accrued_at INTEGER, home_x INTEGER, home_y INTEGER, damage INTEGER);
            CREATE TABLE IF NOT EXISTS lots (player TEXT, lot INTEGER, kind TEXT, level INTEGER, started_at INTEGER,
                done_at INTEGER, PRIMARY KEY (player, lot));
            CREATE TABLE IF NOT EXISTS units (id INTEGER PRIMARY KEY, owner TEXT, kind TEXT, x INTEGER, y INTEGER,
                state TEXT, ready_at INTEGER, march_id INTEGER);
            CREATE TABLE IF NOT EXISTS nodes (id INTEGER PRIMARY KEY, kind TEXT, x INTEGER, y INTEGER, amount INTEGER,
                strength INTEGER, level INTEGER);
            CREATE TABLE IF NOT EXISTS marches (id INTEGER PRIMARY KEY, owner TEXT, node INTEGER, units TEXT,
                from_x INTEGER, from_y INTEGER, to_x INTEGER, to_y INTEGER, depart_at INTEGER, arrive_at INTEGER, phase TEXT);
            CREATE TABLE IF NOT EXISTS orders (order_id TEXT PRIMARY KEY, player TEXT, product TEXT, gold INTEGER, credited_at INTEGER);
            CREATE TABLE IF NOT EXISTS chat (id INTEGER PRIMARY KEY AUTOINCREMENT, from_id TEXT, from_name TEXT, text TEXT, at INTEGER);
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT);
            """);
    }

    public void Change(Action change) => _db.Transaction(change);

    public void Save(PlayerRec p) => _db.Run(
        "INSERT OR REPLACE INTO players VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?)",
        p.Id, p.Name, p.Wood, p.Stone, p.Gold, p.AccruedAt, p.HomeX, p.HomeY, p.Damage);

    /// <summary>
    /// The player id is passed separately and forms the key with the lot number. A null Kind, an
    /// empty lot, is stored as NULL.
    /// </summary>
    public void Save(string player, LotRec l) => _db.Run(
        "INSERT OR REPLACE INTO lots VALUES (?, ?, ?, ?, ?, ?)", player, l.Id, l.Kind, l.Level, l.StartedAt, l.DoneAt);

    public void Save(UnitRec u) => _db.Run(
        "INSERT OR REPLACE INTO units VALUES (?, ?, ?, ?, ?, ?, ?, ?)", u.Id, u.Owner, u.Kind, u.X, u.Y, u.State, u.ReadyAt, u.MarchId);

    public void DeleteUnit(int id) => _db.Run("DELETE FROM units WHERE id = ?", id);

    public void Save(NodeRec n) => _db.Run(
        "INSERT OR REPLACE INTO nodes VALUES (?, ?, ?, ?, ?, ?, ?)", n.Id, n.Kind, n.X, n.Y, n.Amount, n.Strength, n.Level);

    /// <summary>
    /// Unit ids share one text column: units 4, 7 and 9 become 4,7,9, and LoadMarches splits them
    /// again.
    /// </summary>
    public void Save(MarchRec m) => _db.Run(
        "INSERT OR REPLACE INTO marches VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)", m.Id, m.Owner, m.NodeId, string.Join(",", m.Units),
        m.FromX, m.FromY, m.ToX, m.ToY, m.DepartAt, m.ArriveAt, m.Phase);

    public void DeleteMarch(int id) => _db.Run("DELETE FROM marches WHERE id = ?", id);

    /// <summary>Records a credited order; false when it was credited before (the key is the order id).</summary>
    public bool TryCredit(string orderId, string player, string product, int gold, long at)
    {
        // Call this inside the change that adds the gold, so that both commit together. A known
        // order returns false here, before the insert would fail on its key.
        if (_db.Rows("SELECT 1 FROM orders WHERE order_id = ?", orderId).Count > 0) return false;
        _db.Run("INSERT INTO orders VALUES (?, ?, ?, ?, ?)", orderId, player, product, gold, at);
        return true;
    }

    public void AddChat(string fromId, string fromName, string text, long at) =>
        _db.Run("INSERT INTO chat (from_id, from_name, text, at) VALUES (?, ?, ?, ?)", fromId, fromName, text, at);

    /// <summary>
    /// The inner query picks the newest n and the outer one puts the oldest first: of ids 1 to 10
    /// with n = 3, it picks 10, 9, 8 and returns 8, 9, 10.
    /// </summary>
    public List<(string fromId, string from, string text, long at)> RecentChat(int n) =>
        _db.Rows("SELECT from_id, from_name, text, at FROM (SELECT * FROM chat ORDER BY id DESC LIMIT ?) ORDER BY id", n)
            .Select(r => ((string)r[0], (string)r[1], (string)r[2], (long)r[3])).ToList();

    /// <summary>
    /// Null when the key has no row; WorldState.MetaInt turns that into 0.
    /// </summary>
    public string Meta(string key) => _db.Rows("SELECT value FROM meta WHERE key = ?", key).Select(r => (string)r[0]).FirstOrDefault();

    public void SetMeta(string key, string value) => _db.Run("INSERT OR REPLACE INTO meta VALUES (?, ?)", key, value);

    public List<PlayerRec> LoadPlayers()
    {
        var players = _db.Rows("SELECT id, name, wood, stone, gold, accrued_at, home_x, home_y, damage FROM players").Select(r =>
        {
            // Rows returns whole numbers as boxed long values, which must be unboxed as long
            // before the cast to int; a direct cast would throw.
            var p = new PlayerRec
            {
                Id = (string)r[0], Name = (string)r[1], Wood = Num(r[2]), Stone = Num(r[3]), Gold = Num(r[4]),
                AccruedAt = (long)r[5], HomeX = (int)(long)r[6], HomeY = (int)(long)r[7], Damage = (int)(long)r[8],
            };
            // Each lot gets an empty record first, as a lot that was never saved has no row and
            // Town reads lots without a null check.
            for (int i = 0; i < p.Lots.Length; i++) p.Lots[i] = new LotRec { Id = i };
            return p;
        }).ToDictionary(p => p.Id);
        // Rows of an unknown player, or with a lot number outside 0 to Rules.Lots - 1, are
        // skipped.
        foreach (var r in _db.Rows("SELECT player, lot, kind, level, started_at, done_at FROM lots"))
            if (players.TryGetValue((string)r[0], out var p) && (long)r[1] is >= 0 and < Rules.Lots)
                p.Lots[(int)(long)r[1]] = new LotRec
                {
                    Id = (int)(long)r[1], Kind = (string)r[2], Level = (int)(long)r[3], StartedAt = (long)r[4], DoneAt = (long)r[5],
                };
        return players.Values.ToList();
    }

    public List<UnitRec> LoadUnits() => _db.Rows("SELECT id, owner, kind, x, y, state, ready_at, march_id FROM units").Select(r => new UnitRec
    {
        Id = (int)(long)r[0], Owner = (string)r[1], Kind = (string)r[2], X = (int)(long)r[3], Y = (int)(long)r[4],
        State = (string)r[5], ReadyAt = (long)r[6], MarchId = (int)(long)r[7],
    }).ToList();

    public List<NodeRec> LoadNodes() => _db.Rows("SELECT id, kind, x, y, amount, strength, level FROM nodes").Select(r => new NodeRec
    {
        Id = (int)(long)r[0], Kind = (string)r[1], X = (int)(long)r[2], Y = (int)(long)r[3], Amount = (int)(long)r[4],
        Strength = (int)(long)r[5], Level = (int)(long)r[6],
    }).ToList();

    /// <summary>
    /// Dropping empty entries lets an empty units text load as an empty list, where int.Parse would
    /// throw.
    /// </summary>
    public List<MarchRec> LoadMarches() => _db.Rows(
        "SELECT id, owner, node, units, from_x, from_y, to_x, to_y, depart_at, arrive_at, phase FROM marches").Select(r => new MarchRec
    {
        Id = (int)(long)r[0], Owner = (string)r[1], NodeId = (int)(long)r[2],
        Units = ((string)r[3]).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(),
        FromX = (int)(long)r[4], FromY = (int)(long)r[5], ToX = (int)(long)r[6], ToY = (int)(long)r[7],
        DepartAt = (long)r[8], ArriveAt = (long)r[9], Phase = (string)r[10],
    }).ToList();

    /// <summary>
    /// Accepts a double or a whole number; null or text counts as 0.
    /// </summary>
    private static double Num(object v) => v switch { double d => d, long l => l, _ => 0 };

    public void Dispose() => _db.Dispose();
}
