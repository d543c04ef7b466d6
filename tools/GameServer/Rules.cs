/*
 * Holds the balance numbers and computes building and unit rules on demand from kind, level and
 * speed. Building and Unit return null for what they don't know, and the two tables walk the kind
 * arrays through them to give clients the same numbers the server uses. Only durations depend on
 * the instance; costs, yields and strengths are the same at every speed.
 */
using Game;

namespace GameServer;

/// <summary>One level of a building kind: what it costs and what it gives once finished.</summary>
public sealed record BuildingRule(string Kind, int Level, int Wood, int Stone, int Gold, long BuildMs, int KeepLevel,
    int WoodPerMin, int StonePerMin, int GoldPerMin, int Defense, int UnitCap);

public sealed record UnitRule(string Kind, int Wood, int Stone, int Gold, long TrainMs, int Strength, bool Trainable);

/// <summary>The game's numbers. Durations are divided by the speed option; the season length is its own option.</summary>
public sealed class Rules
{
    public const int MaxLevel = 5;
    public const int Lots = 9; // lot 0 is the keep
    /// <summary>
    /// Coordinates run from 0 to 99. New homes are placed from 10 to 89, so a smaller map needs
    /// GameWorld.NewPlayer changed too.
    /// </summary>
    public const int MapSize = 100;
    public const int StartWood = 200, StartStone = 150, StartGold = 100;
    public const int StartingUnitCap = 3;
    public const int GatherPerUnit = 20;
    public const int NodeAmount = 400;
    public const int ChatMaxLength = 200;
    public const int ChatLinesPerWindow = 5;
    public const long ChatWindowMs = 10_000;
    /// <summary>
    /// The share of wood and stone lost when a raid is not held, rounded down: 105 wood loses 31.
    /// Gold is spared.
    /// </summary>
    public const double WinterLoss = 0.3;
    /// <summary>
    /// Each kind here needs a case in Building, or BuildingTable fails on the null rule.
    /// </summary>
    public static readonly string[] Kinds = { "keep", "lumber_mill", "quarry", "barracks", "wall" };

    public Rules(double speed = 1, long seasonMs = 600_000)
    {
        // Scaled divides by the speed, so zero must not get through.
        if (speed <= 0) throw new ArgumentOutOfRangeException(nameof(speed));
        Speed = speed;
        SeasonMs = seasonMs;
    }

    public double Speed { get; }
    public long SeasonMs { get; }
    public long MsPerTile => Scaled(1000);

    /// <summary>
    /// At least 1 ms, however high the speed: 1000 ms at speed 10,000 would otherwise truncate to
    /// 0.
    /// </summary>
    private long Scaled(long ms) => Math.Max(1, (long)(ms / Speed));

    /// <summary>Level <paramref name="level"/> of a kind, or null past the top or for an unknown kind.</summary>
    public BuildingRule Building(string kind, int level)
    {
        if (level < 1 || level > MaxLevel) return null;
        int l = level;
        // Costs, times and yields grow linearly with the level. A level 2 lumber mill costs 60
        // wood and 40 stone, takes 20,000 ms at speed 1, asks for keep level 2 and yields 60 wood
        // a minute. The keep asks for one level less than its own, since it can't require itself
        // finished.
        return kind switch
        {
            "keep" => new(kind, l, 100 * l, 80 * l, 20 * l, Scaled(20_000 * l), l - 1, 0, 0, 5 * l, 0, 0),
            "lumber_mill" => new(kind, l, 30 * l, 20 * l, 0, Scaled(10_000 * l), l, 30 * l, 0, 0, 0, 0),
            "quarry" => new(kind, l, 40 * l, 10 * l, 0, Scaled(10_000 * l), l, 0, 20 * l, 0, 0, 0),
            "barracks" => new(kind, l, 60 * l, 40 * l, 10 * l, Scaled(15_000 * l), l, 0, 0, 0, 0, 5 * l),
            "wall" => new(kind, l, 20 * l, 60 * l, 0, Scaled(12_000 * l), l, 0, 0, 0, 10 * l, 0),
            _ => null,
        };
    }

    /// <summary>
    /// Only soldiers are trainable; the other kinds carry zero cost and time, and their strength
    /// still counts in the winter defense.
    /// </summary>
    public UnitRule Unit(string kind) => kind switch
    {
        "soldier" => new(kind, 20, 10, 5, Scaled(5_000), 3, true),
        "knight" => new(kind, 0, 0, 0, 0, 5, false),
        "archer" => new(kind, 0, 0, 0, 0, 4, false),
        "scout" => new(kind, 0, 0, 0, 0, 2, false),
        _ => null,
    };

    /// <summary>
    /// Keep in step with the cases of Unit, as UnitTable reads each rule without a null check.
    /// </summary>
    public static readonly string[] UnitKinds = { "soldier", "knight", "archer", "scout" };

    /// <summary>The raiders' strength at the winter of season <paramref name="season"/>.</summary>
    public static int Raid(int season) => 15 + 10 * (season - 1);

    /// <summary>
    /// A level 3 camp has strength 24 and, by the next method, 120 gold.
    /// </summary>
    public static int CampStrength(int level) => 8 * level;

    public static int CampGold(int level) => 40 * level;

    public IEnumerable<BuildingLevel> BuildingTable()
    {
        foreach (var kind in Kinds)
            for (int l = 1; l <= MaxLevel; l++)
            {
                var r = Building(kind, l);
                yield return new BuildingLevel
                {
                    Kind = kind, Level = l, Cost = new Cost { Wood = r.Wood, Stone = r.Stone, Gold = r.Gold }, BuildMs = r.BuildMs,
                    KeepLevel = r.KeepLevel, WoodPerMin = r.WoodPerMin, StonePerMin = r.StonePerMin, GoldPerMin = r.GoldPerMin,
                    Defense = r.Defense, UnitCap = r.UnitCap,
                };
            }
    }

    public IEnumerable<UnitKind> UnitTable() => UnitKinds.Select(Unit).Select(u => new UnitKind
    {
        Kind = u.Kind, Cost = new Cost { Wood = u.Wood, Stone = u.Stone, Gold = u.Gold }, TrainMs = u.TrainMs,
        Strength = u.Strength, Trainable = u.Trainable,
    });
}
