using System.Text.Json.Serialization;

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
    public SlotFile[] obstacles = [];
    public SlotFile[] props = [];
    public SceneryFile[] scenery = [];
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

    public string? prize;

    /// <summary>A flat catch pad under and past the finish, so finished racers come to rest.</summary>
    public BoxFile? platform;
}

public sealed class SlotFile
{
    public string kind = "";
    public float[]? position;
    public float[]? rotation;
    public float[]? size;
    public Dictionary<string, float>? settings;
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
