using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>What a level volume is for; the physics gives each a box collider of <see cref="LevelVolume.size"/>.</summary>
public enum VolumeKind { SpawnPoint, Finish, Fall, SpeedDamper, Bouncer, Platform }

/// <summary>
/// A box volume of a level, centred on its object: a trigger (spawn point, finish, fall, speed damper) or a solid
/// box (bouncer, finish platform). The behaviour that reacts to it is added by the racers' side.
/// </summary>
public sealed class LevelVolume : Component
{
    public VolumeKind kind;
    public Vector3 size = Vector3.One;
    public bool isTrigger = true;
}

/// <summary>A place for an obstacle, prop, loose cube or prize whose behaviour is added elsewhere.</summary>
public sealed class LevelSlot : Component
{
    public string kind = "";
    public Vector3 size = Vector3.One;
    public Dictionary<string, float> settings = new(StringComparer.Ordinal);
}

/// <summary>The sky of a level.</summary>
public sealed class SkyLook
{
    public Color horizon = new(1f, 0.85f, 0.66f);
    public Color zenith = new(0.18f, 0.44f, 0.84f);
    public Color fog = new(0.81f, 0.89f, 0.97f);
    public float fogDensity = 0.004f;
}

/// <summary>
/// The root of a built level: its authored values and references, named as the level controller names them, so
/// the controller can be filled from it.
/// </summary>
public sealed class LevelLayout : Component
{
    public string levelName = "";
    public string file = "";
    public bool flagLevel;
    public bool squid;
    public bool extraSktBox;
    public bool isCombined;
    public int botCount = 5;
    public float stepDistance;
    public float maxSpeed;
    public float force;

    /// <summary>Bot routes: each an ordered array of splines.</summary>
    public Spline[][] splineWays = [];

    /// <summary>Holders of rail splines.</summary>
    public List<GameObject> splines = [];

    public Spline? PlayerBosstTrajectory;
    public PhysicMaterial? slideMat;
    public GameObject[] spawnPoints = [];
    public GameObject? finishTrigger;
    public GameObject? fall;
    public RuntimeMeshCombiner? meshC;
    public MeshTiler[] splineMeshes = [];
    public Extruder[] extruders = [];
    public GameObject[] spawnVolumes = [];
    public GameObject[] bouncers = [];
    public GameObject[] speedDampers = [];
    public LevelSlot[] obstacles = [];
    public LevelSlot[] props = [];
    public SkyLook sky = new();

    /// <summary>Every spline of the level by name.</summary>
    public Dictionary<string, Spline> splinesByName = new(StringComparer.Ordinal);

    /// <summary>Whether the spline ends at an intended jump.</summary>
    public HashSet<string> gapAfter = new(StringComparer.Ordinal);

    /// <summary>
    /// Merges the extruded track (each extruder's first child) through <see cref="meshC"/> and disables the rail
    /// tilers, as a level does shortly after it starts.
    /// </summary>
    public void MergeTrack()
    {
        if (meshC == null) return;
        meshC.includeChildren = true;
        meshC.recalculateNormals = true;
        meshC.optimize = true;
        meshC.targets.Clear();
        foreach (var e in extruders)
            if (e.transform.childCount > 0) meshC.targets.Add(e.transform.GetChild(0).gameObject);
        foreach (var t in splineMeshes) t.enabled = false;
        meshC.CombineNow();
    }
}
