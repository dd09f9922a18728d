namespace Haulmere.Game;

/// <summary>What a level asks of the player; it decides the level's flags, its mission point and how the autopilot plays it.</summary>
public enum MissionKind
{
    /// <summary>Carry the load to the finish (usually against the clock).</summary>
    Delivery,
    /// <summary>Stop in a loading zone to take goods aboard, then reach the finish.</summary>
    Goods,
    /// <summary>Stop at a pick-up point to take passengers aboard, then reach the finish (level 1 wins at the point).</summary>
    Passenger,
    /// <summary>Start without the trailer; hitch it up at a pick-up point, then reach the finish.</summary>
    TowPickup,
    /// <summary>Start with the trailer; leave it at a drop-off point, then reach the finish.</summary>
    TowDropoff,
    /// <summary>Stay on the road until the clock runs out.</summary>
    Survival,
    /// <summary>Drive laps of a loop: a checker validates each crossing of the lap line.</summary>
    Laps,
}

/// <summary>The point of a goods, passenger or tow mission: where along the level's road, how far off its centre, and its size.</summary>
public sealed class MissionZoneData
{
    /// <summary>Metres along the level's road, in driving direction.</summary>
    public float At;
    /// <summary>Metres to the driver's right of the road's centre.</summary>
    public float Offset;
    public float Length = 12f;
    public float Width = 8f;
}

/// <summary>A parking finish: a finish line around the finish point, entered validly only after the checker across the road before it.</summary>
public sealed class ParkingFinishData
{
    /// <summary>Metres along the road of the checker (before the finish point).</summary>
    public float Checker;
    /// <summary>A barrier just past the checker that the checker removes.</summary>
    public bool Hurdle = true;
    public float Length = 16f;
}

/// <summary>Laps of a loop road: the checker and the lap line across the road, and the finish line in a bay beside the start.</summary>
public sealed class LapsData
{
    public float Checker;
    public float Line;
    /// <summary>Metres to the right of the road's centre of the finish bay (off the racing line).</summary>
    public float BayOffset = 14f;
}

/// <summary>One level as the level file describes it, before it is placed on the environment's roads.</summary>
public sealed class LevelDefinition
{
    public int Number;
    public MissionKind Kind;
    public string Mission = "";
    /// <summary>Index (0-based) of the truck template the level is driven with.</summary>
    public int Truck;
    /// <summary>Seconds; null for a level without a time limit (the clock counts up).</summary>
    public float? TimeLimit;
    /// <summary>Name of the environment's route the level is driven on.</summary>
    public string Route = "";
    /// <summary>Drive the route from its end to its start.</summary>
    public bool Reverse;
    /// <summary>Metres along the road (driving direction) of the start marker.</summary>
    public float Start;
    /// <summary>Metres along the road of each checkpoint, ascending; the last is the finish point. In a lap level, one lap's
    /// checkpoints after the lap line, repeated for every lap.</summary>
    public float[] Checkpoints = Array.Empty<float>();
    /// <summary>Indices into <see cref="Checkpoints"/> of gates that stay visible for a moment after they are passed.</summary>
    public int[] PickPoints = Array.Empty<int>();
    public int GoodType;
    public int TowType;
    public int LvlEnv;
    public bool IsPickUpLevel;
    public bool HideTrailer = true;
    /// <summary>Seconds per lap of a lap race's par time, for its stars; null for none.</summary>
    public float? LapPar;
    public MissionZoneData Zone;
    public ParkingFinishData ParkingFinish;
    public LapsData Laps;

    public bool IsSurvival => Kind == MissionKind.Survival;
    public bool HasZone => Kind is MissionKind.Goods or MissionKind.Passenger or MissionKind.TowPickup or MissionKind.TowDropoff;
}

/// <summary>One level scene's file: its environment, the lap counts by rank and its fifteen levels (level n is element n - 1).</summary>
public sealed class LevelFile
{
    public const int LevelCount = 15;

    public string FileName = "";
    public string Scene = "";
    /// <summary>Environment data name ("arctic", "greenland", "winter").</summary>
    public string Environment = "";
    public List<int> RanksList = new();
    public LevelDefinition[] Levels = new LevelDefinition[LevelCount];
}

/// <summary>A level file with a bad value; the message names the file, the level and the field.</summary>
public sealed class LevelDataException : Exception
{
    public string File { get; }
    public int Level { get; }
    public string Field { get; }

    public LevelDataException(string file, int level, string field, string problem)
        : base(level > 0 ? $"level file '{file}': level {level}: field '{field}': {problem}" : $"level file '{file}': field '{field}': {problem}")
    {
        File = file; Level = level; Field = field;
    }
}
