using System.Text.Json.Serialization;
using Rollway.Engine.Tweening;

namespace Rollway;

// The records of assets/levels/NN.json (documented in assets/levels/README.md). Vectors are arrays of numbers;
// LevelLoader reads and checks every field, LevelBuilder turns the checked file into a level template, and each
// clone's LevelController keeps the file as its layout.

/// <summary>Track kinds: a half-pipe slide or a road (a swept cross-section), a rail (a tube), or a bare path.</summary>
public enum TrackKind { slide, road, rail, path }

/// <summary>Low-poly scenery made procedurally.</summary>
public enum SceneryKind { pillar, rock, island, cloud, tree }

public sealed class LevelFile
{
    /// <summary>Where the level was read from, for the messages that name its fields.</summary>
    [JsonIgnore] public string path = "";

    public string name = "";
    public bool flagLevel;
    public bool squid;
    public bool extraSktBox;
    public bool isCombined;
    public int botCount = 5;
    public float stepDistance = 0.5f;
    public float maxSpeed = 13f;
    public float force = 10f;
    public BotFile bot = new();
    public string[][] splineWays = [];
    public string? PlayerBosstTrajectory;
    public MaterialFile? slideMat;
    public SkyFile? sky;
    public SplineFile[] splines = [];
    public float[][] spawnPoints = [];
    public BoxFile[] spawnVolumes = [];
    public FinishFile? finish;
    public BoxFile? fall;
    public BoxFile[] bouncers = [];
    public BoxFile[] speedDampers = [];
    public ObstacleFile[] obstacles = [];
    public PropFile[] props = [];
    public SceneryFile[] scenery = [];

    /// <summary>What prepare-levels makes of this level; absent, the level is left as it is.</summary>
    public PrepareFile? prepare;

    /// <summary>Written by prepare-levels: the quads that close the rails' ends.</summary>
    public QuadFile[]? quads;
}

/// <summary>The preparation tools a level asks for, run by prepare-levels in this order: tubes, joins, borders, quads, combine.</summary>
public sealed class PrepareFile
{
    public JoinFile[] joins = [];
    public TubeFile[] tubes = [];
    public BorderFile[] borders = [];

    /// <summary>Close both ends of every rail with a quad.</summary>
    public bool quads;

    /// <summary>Set isCombined: the template comes with its track generated and merged.</summary>
    public bool combine;
}

public enum JoinKind { connect, @continue, join }

/// <summary>
/// connect: the second spline starts where the first ends; continue: a straight spline carries on past the first;
/// join: a spline bridges the first's end to the second's start. The new splines take the first's kind and look.
/// </summary>
public sealed class JoinFile
{
    public JoinKind kind;
    public string first = "";
    public string? second;
}

/// <summary>A tube cross-section (inner and outer ring) written into a slide's or road's shape.</summary>
public sealed class TubeFile
{
    public string spline = "";
    public int segmentCount = 4;
    public float radius = 3f;
    public float fat = 1f;
}

/// <summary>Side rails along a road, made as rails named after it ("ROAD RightBorder", "ROAD LeftBorder").</summary>
public sealed class BorderFile
{
    public string spline = "";
    public float[]? meshScale;
    public float[]? positionOffset;
    public bool right = true;
    public bool left = true;
    public int rightStartIndex;
    public int leftStartIndex;
    public int rightEndIndex;
    public int leftEndIndex;
    public TileFile? tile;
    public string? color;
}

/// <summary>A quad closing a rail's start or end: four corners in the rail's frame.</summary>
public sealed class QuadFile
{
    public string spline = "";
    public bool end;
    public float[][] vertices = [];
}

/// <summary>The level's bot template: steering beyond the shared tuning, and the ball's body.</summary>
public sealed class BotFile
{
    public float rateStep = 0.3f;
    public float forceTime = 1f;
    public float mistakeCoef = 0.05f;
    public float correctionCoef;
    public float drag = 0.1f;
    public float angularDrag = 0.2f;
    public float radius = 0.5f;
    public MaterialFile? material;
}

public sealed class MaterialFile
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
}

public sealed class SkyFile
{
    public string horizon = "#FFD9A8";
    public string zenith = "#2F6FD6";
    public string fog = "#CFE3F7";
    public float fogDensity = 0.004f;
}

public sealed class SplineFile
{
    public string name = "";
    public TrackKind kind;
    public float[]? position;
    public bool extludeLastNode;

    /// <summary>The spline ends at an intended jump: the next spline of a route need not start where it ends.</summary>
    public bool gapAfter;

    public string? profile;

    /// <summary>A cross-section written in place (by prepare-levels' tubes); it replaces the profile.</summary>
    public ProfileVertexFile[]? shape;

    /// <summary>Made by prepare-levels from the level's requests; replaced on every run.</summary>
    public bool prepared;

    public string? color;
    public string? edgeColor;
    public float? sampleSpacing;
    public float? collisionSpacing;
    public float? pieceLength;
    public TileFile? tile;
    public NodeFile[] nodes = [];
}

public sealed class TileFile
{
    public int sides = 8;
    public float radius = 0.15f;
    public float[]? scale;
    public MaterialFile? material;
}

public sealed class NodeFile
{
    public float[]? position;

    /// <summary>The tangent handle as a point; left out, a smooth handle through the neighbours is used.</summary>
    public float[]? direction;

    public float[]? up;
    public float[]? scale;
    public float roll;
}

public class BoxFile
{
    public float[]? position;
    public float[]? size;
    public float[]? rotation;
}

public sealed class FinishFile : BoxFile
{
    public int looseCubes;

    /// <summary>Strength of the blast that scatters the loose cubes at the first arrival.</summary>
    public float explForce = 600f;

    /// <summary>Reach of that blast from the arriving racer; the cubes must stand within it.</summary>
    public float radius = 6f;

    /// <summary>The prop that bursts with the cubes (a pig or a moneyPack), standing beyond the pile; none without one.</summary>
    public PropKind? prize;

    /// <summary>How the prize bursts; defaults when left out.</summary>
    public BurstFile? prizeBurst;

    /// <summary>A flat catch pad under and past the finish, so finished racers come to rest.</summary>
    public BoxFile? platform;
}

/// <summary>
/// What drives an obstacle: a swing between two angles (MovingObstacle), a column sliding between two shifts
/// (MovingColumn), a spinner about a world axis (RotatableObstacle), or a turn every frame about its own up or z axis
/// (Rotator, ZRotator).
/// </summary>
public enum ObstacleKind { swing, column, spinner, rotator, zRotator }

/// <summary>
/// A moving obstacle: where it stands, what it is made of, and the numbers of its kind (the others stay out). A
/// swing's pose is its angles about <see cref="direction"/>, so it takes no rotation of its own.
/// </summary>
public sealed class ObstacleFile
{
    public ObstacleKind kind;
    public float[]? position;
    public float[]? rotation;
    public PartFile[] parts = [];

    /// <summary>Seconds a swing or column takes from one end to the other; degrees a frame for a rotator.</summary>
    public float? speed;

    /// <summary>A swing's axis weights (its pose at angle a is Euler(direction × a)); a column's line of motion.</summary>
    public float[]? direction;

    public float? startAngle;
    public float? maxAngle;
    public float? delay;
    public float? startShift;
    public float? maxShift;
    public Ease? ease;

    /// <summary>A column's solid bounce zone (in the column's frame), live while it moves out.</summary>
    public BoxFile? bounceZone;

    /// <summary>Degrees a second for a spinner; degrees a frame for a zRotator.</summary>
    public float? rotateSpeed;

    /// <summary>A spinner's world axis.</summary>
    public float[]? rotateDir;
}

public enum PartShape { box, cylinder, sphere }

/// <summary>
/// One piece of an obstacle or prop, in its frame: drawn, and solid unless <see cref="solid"/> is false. An upright
/// piece keeps level whatever its obstacle does, so it is drawn only.
/// </summary>
public sealed class PartFile
{
    public PartShape shape;
    public float[]? position;
    public float[]? size;
    public float[]? rotation;
    public string? color;
    public string? top;
    public bool solid = true;
    public bool upright;
}

/// <summary>Props placed along the track: a pack of coins that bursts at a touch, or a sign.</summary>
public enum PropKind { pig, moneyPack, sign }

public sealed class PropFile
{
    public PropKind kind;
    public float[]? position;
    public float[]? rotation;

    /// <summary>A moneyPack's burst; defaults when left out.</summary>
    public BurstFile? burst;

    /// <summary>A sign's pieces.</summary>
    public PartFile[]? parts;
}

/// <summary>A bursting prop's coins and blast.</summary>
public sealed class BurstFile
{
    public int coins = 12;

    /// <summary>Strength of the blast that throws the coins (a force over one physics step).</summary>
    public float force = 40f;

    /// <summary>Reach of the blast from the prop's centre; coins stand well inside it.</summary>
    public float explRadius = 3f;

    /// <summary>The coins' drag in 1/s: they flutter down, under the speed at which the physics sweeps a body.</summary>
    public float coinDrag = 1f;
}

public sealed class SceneryFile
{
    public SceneryKind kind;
    public float[]? position;
    public float[]? size;
    public float[]? rotation;
    public string? color;
}

/// <summary>A cross-section file, assets/profiles/NAME.json.</summary>
public sealed class ProfileFile
{
    public ProfileVertexFile[] vertices = [];
}

public sealed class ProfileVertexFile
{
    public float[]? point;
    public float[]? normal;
    public float u;
}
