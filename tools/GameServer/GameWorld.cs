/*
 * Holds the game state behind one lock, which each public method takes, so client loops can call
 * in concurrently. Login and Move change the saved state and call Save before releasing the lock;
 * chat lives only in memory and is gone after a restart. Players and units are handed out as new
 * message objects, so callers never touch the stored ones.
 */
using System.Text.Json;
using Game;

namespace GameServer;

/// <summary>
/// Players, their units and the recent chat. Every change is written through to the state file (a temporary file
/// that replaces the old one), so a killed server loses nothing it had answered.
/// </summary>
public sealed class GameWorld
{
    public const int ChatLines = 10;
    public const int MapSize = 100;

    /// <summary>
    /// The shape of the state file: property names are the JSON keys, so renaming one makes older
    /// files load without that value. A unit's Owner is a key of Players.
    /// </summary>
    private sealed class Saved
    {
        public Dictionary<string, SavedPlayer> Players { get; set; } = new();
        public List<SavedUnit> Units { get; set; } = new();
        public int NextUnitId { get; set; } = 1;
    }

    private sealed class SavedPlayer
    {
        public string Name { get; set; }
        public int Level { get; set; }
        public int Gold { get; set; }
    }

    private sealed class SavedUnit
    {
        public int Id { get; set; }
        public string Owner { get; set; }
        public string Kind { get; set; }
        public int X { get; set; }
        public int Y { get; set; }
    }

    private readonly object _lock = new();
    private readonly string _file;
    private readonly Saved _s;
    private readonly LinkedList<ChatMsg> _chat = new();

    public GameWorld(string stateFile)
    {
        _file = stateFile;
        _s = new Saved();
        if (_file != null && File.Exists(_file))
        {
            try
            {
                // A missing file means a fresh world, but a file holding just the JSON value null
                // is refused like a damaged one.
                _s = JsonSerializer.Deserialize<Saved>(File.ReadAllText(_file)) ?? throw new InvalidDataException("empty state");
            }
            catch (JsonException e)
            {
                // Never overwrite a state file we cannot read: the operator decides what to do with it.
                throw new InvalidDataException($"state file {_file} is not valid ({e.Message}); move it away to start afresh");
            }
        }
    }

    public Player Login(string deviceId, string name)
    {
        lock (_lock)
        {
            if (!_s.Players.TryGetValue(deviceId, out var p))
            {
                // The name is taken only at the first login; later logins return the stored one.
                // Without a name, device "abcdefgh" becomes "Player-abcdef".
                p = new SavedPlayer { Name = string.IsNullOrWhiteSpace(name) ? "Player-" + deviceId[..Math.Min(6, deviceId.Length)] : name, Level = 1, Gold = 100 };
                _s.Players[deviceId] = p;
                // The remainder is taken before Abs, which would overflow on int.MinValue. The
                // seed is 0 to 49, so the furthest unit starts at X = 10 + 49 + 4 = 63, on the
                // map. String hashes differ between processes, which does no harm because the
                // positions are saved.
                int seed = Math.Abs(deviceId.GetHashCode() % 50);
                foreach (var (kind, dx) in new[] { ("knight", 0), ("archer", 2), ("scout", 4) })
                    _s.Units.Add(new SavedUnit { Id = _s.NextUnitId++, Owner = deviceId, Kind = kind, X = 10 + seed + dx, Y = 10 + seed });
                Save();
            }
            return new Player { DeviceId = deviceId, Name = p.Name, Level = p.Level, Gold = p.Gold };
        }
    }

    public string NameOf(string deviceId)
    {
        lock (_lock) return _s.Players.TryGetValue(deviceId, out var p) ? p.Name : deviceId;
    }

    public IReadOnlyList<Unit> Units()
    {
        lock (_lock) return _s.Units.Select(ToUnit).ToList();
    }

    /// <summary>Moves a unit of <paramref name="owner"/>; an error text when it is not theirs or the place is off the map.</summary>
    public (Unit unit, string error) Move(string owner, int unitId, int x, int y)
    {
        lock (_lock)
        {
            var u = _s.Units.FirstOrDefault(u => u.Id == unitId);
            if (u == null) return (null, $"there is no unit {unitId}");
            if (u.Owner != owner) return (null, $"unit {unitId} is not yours");
            // Valid coordinates are 0 to 99. The checks come before the assignments, so a refused
            // move changes nothing and writes no file.
            if (x < 0 || y < 0 || x >= MapSize || y >= MapSize) return (null, $"({x},{y}) is off the {MapSize}x{MapSize} map");
            u.X = x;
            u.Y = y;
            Save();
            return (ToUnit(u), null);
        }
    }

    public ChatMsg Chat(string from, string text)
    {
        // A null text becomes empty because protobuf string fields reject null. The returned
        // object also stays in the history, so callers must not alter it.
        var m = new ChatMsg { From = from, Text = text ?? "", TimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
        lock (_lock)
        {
            _chat.AddLast(m);
            while (_chat.Count > ChatLines) _chat.RemoveFirst();
        }
        return m;
    }

    public IReadOnlyList<ChatMsg> RecentChat()
    {
        lock (_lock) return _chat.ToList();
    }

    private static Unit ToUnit(SavedUnit u) => new() { Id = u.Id, Owner = u.Owner, Kind = u.Kind, X = u.X, Y = u.Y };

    /// <summary>
    /// Call it with _lock held, since it serialises the live state and reuses one temporary name.
    /// That file sits in the target's directory, so the move is a rename and a failed write leaves
    /// the old state intact.
    /// </summary>
    private void Save()
    {
        if (_file == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(_file))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(_file) + ".tmp");
        File.WriteAllText(tmp, JsonSerializer.Serialize(_s, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, _file, overwrite: true);
    }
}
