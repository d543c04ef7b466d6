/*
 * Brings the players and units of a JSON state file into the store, under the same new-player
 * rules as a first login. ImportOnce parses the whole file before it writes, then saves the rows
 * and the marker of the import in one change. It writes to the store only, so a world already in
 * memory does not learn of the new rows.
 */
using System.Text.Json;

namespace GameServer;

/// <summary>
/// The JSON state file of earlier servers (players by device id, their units). Its content is copied into the
/// database once; the file itself is never written.
/// </summary>
public static class LegacyState
{
    private sealed class Saved
    {
        public Dictionary<string, SavedPlayer> Players { get; set; } = new();
        public List<SavedUnit> Units { get; set; } = new();
    }

    private sealed class SavedPlayer
    {
        public string Name { get; set; }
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

    private const string Key = "imported_state";

    public static void ImportOnce(string file, WorldStore db)
    {
        var full = Path.GetFullPath(file);
        // The marker holds one path, the last imported. A file at another path is read in full,
        // and the id checks below keep existing rows from being replaced.
        if (!File.Exists(full) || db.Meta(Key) == full) return;
        Saved s;
        try
        {
            // A file holding just the JSON word null deserializes to null; throwing here sends it
            // through the same catch as malformed text.
            s = JsonSerializer.Deserialize<Saved>(File.ReadAllText(full)) ?? throw new JsonException("empty state");
        }
        catch (JsonException e)
        {
            // Never guess at a state file we cannot read: the operator decides what to do with it.
            throw new InvalidDataException($"state file {full} is not valid ({e.Message}); move it away to start afresh");
        }
        var known = db.LoadPlayers().Select(p => p.Id).ToHashSet();
        var takenUnits = db.LoadUnits().Select(u => u.Id).ToHashSet();
        db.Change(() =>
        {
            foreach (var (id, sp) in s.Players)
            {
                // A player already in the database keeps their progress, and the unit filter below
                // leaves out their old units too.
                if (known.Contains(id)) continue;
                var p = GameWorld.NewPlayer(id, Requests.PlayerName(sp.Name, "") ?? id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                p.Gold = Math.Max(0, sp.Gold);
                db.Save(p);
                foreach (var lot in p.Lots) db.Save(p.Id, lot);
            }
            // A unit needs a free id and an owner imported in this run; an unknown kind becomes a
            // scout, and X = 120 is clamped to 99.
            foreach (var u in s.Units)
                if (!takenUnits.Contains(u.Id) && s.Players.ContainsKey(u.Owner ?? "") && !known.Contains(u.Owner))
                    db.Save(new UnitRec
                    {
                        Id = u.Id, Owner = u.Owner, Kind = u.Kind is "knight" or "archer" or "scout" ? u.Kind : "scout",
                        X = Math.Clamp(u.X, 0, Rules.MapSize - 1), Y = Math.Clamp(u.Y, 0, Rules.MapSize - 1),
                    });
            db.SetMeta(Key, full);
        });
    }
}
