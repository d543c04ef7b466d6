namespace GameServer;

// The world as the server holds it in memory; WorldStore keeps each of these rows in SQLite.

public sealed class PlayerRec
{
    public string Id;
    public string Name;
    // Resources accrue in fractions on the clock; the client sees whole units.
    public double Wood, Stone, Gold;
    public long AccruedAt;
    public int HomeX, HomeY;
    public int Damage; // winters the keep did not hold
    public readonly LotRec[] Lots = new LotRec[Rules.Lots];
}

public sealed class LotRec
{
    public int Id;
    public string Kind; // null: empty
    public int Level;   // finished level
    public long StartedAt, DoneAt; // DoneAt > 0 while building level + 1
    public bool Building => DoneAt > 0;
}

public sealed class UnitRec
{
    public int Id;
    public string Owner;
    public string Kind;
    public int X, Y;
    public string State = "idle"; // idle, training, marching
    public long ReadyAt;
    public int MarchId;
}

public sealed class NodeRec
{
    public int Id;
    public string Kind; // forest, rock, camp
    public int X, Y;
    public int Amount;
    public int Strength;
    public int Level;
}

public sealed class MarchRec
{
    public int Id;
    public string Owner;
    public int NodeId;
    public List<int> Units = new();
    public int FromX, FromY, ToX, ToY;
    public long DepartAt, ArriveAt;
    public string Phase; // out, back
}
