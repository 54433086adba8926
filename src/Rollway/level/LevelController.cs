using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The race's bookkeeping for one level: spawns the bots and places the player, gives every racer its live place
/// each frame by distance to the finish, fixes places as racers finish and reports them, hands routes to bots, and
/// tears its racers down on reset. Also the level-preparation operations run on a template before play.
/// </summary>
public class LevelController : Component
{
    public const string PlayerName = "You";

    /// <summary>
    /// The level's file, parsed and checked: its authored values are read from here by the controller and by
    /// everything that asks the level, never copied. Clones of one template share it, so it is only read.
    /// </summary>
    public LevelFile layout = new();

    public bool flagLevel { get => layout.flagLevel; set => layout.flagLevel = value; }
    public bool squid { get => layout.squid; set => layout.squid = value; }
    public bool extraSktBox { get => layout.extraSktBox; set => layout.extraSktBox = value; }
    public bool isCombined { get => layout.isCombined; set => layout.isCombined = value; }
    public SplineWay[] splineWays = [];
    public List<GameObject> splines = [];
    public Spline? PlayerBosstTrajectory;
    public PhysicMaterial? slideMat;
    public GameObject[] spawnPoints = [];
    public Template? botPrefab;
    public Template? probsPrefab;
    public FinishTrigger? finishTrigger;
    public ProgressBarController? progressBar;
    public RuntimeMeshCombiner? meshC;
    public QuadGenerator? quadGen;
    public SkinManager? skinManager;
    public NamesManager? namesManager;
    public PlayerController? player;
    public List<CharactersController> characters = new();
    public GameObject? probs;
    public float stepDistance { get => layout.stepDistance; set => layout.stepDistance = value; }
    public float maxSpeed { get => layout.maxSpeed; set => layout.maxSpeed = value; }
    public float force { get => layout.force; set => layout.force = value; }
    public MeshTiler?[] splineMeshes = [];
    public Extruder[] extruders = [];
    public Func<AutoDestructable?>? GetSparkle;
    public int botCount { get => layout.botCount; set => layout.botCount = value; }
    public int finishPlace;
    public Action<CharactersController>? onFinish;

    // What the builder made beyond the controller's own references: the volumes and every spline by name.
    public GameObject? fall;
    public GameObject[] spawnVolumes = [];
    public GameObject[] bouncers = [];
    public GameObject[] speedDampers = [];
    public GameObject[] obstacles = [];
    public Dictionary<string, Spline> splinesByName = new(StringComparer.Ordinal);

    /// <summary>The level's sky, from its file (the default sky when the file has none).</summary>
    public SkyLook sky => SkyLook.Of(layout);

    /// <summary>Delay, in real seconds, before the extruded track is merged.</summary>
    public const float MergeDelay = 0.4f;

    private readonly List<GameObject> _mergeList = new();
    private float[] _distances = new float[8];

    public void Initialize(GameManager? gm, Component? quadGen, RuntimeMeshCombiner? meshCombiner,
        Func<AutoDestructable?>? GetSparkle, PlayerController player, SkinManager? skinManager, NamesManager namesManager,
        ProgressBarController? progressBar, Action<CharactersController>? onFinish)
    {
        this.GetSparkle = GetSparkle;
        this.onFinish = onFinish;
        this.player = player;
        this.progressBar = progressBar;
        this.skinManager = skinManager;
        this.namesManager = namesManager;
        finishPlace = 0;
        if (finishTrigger != null) finishTrigger.gameManager = gm;
        if (player.rb != null) player.rb.isKinematic = true;

        foreach (var way in splineWays)
            foreach (var s in way.splines)
                if (s != null) s.extludeLastNode = false;

        if (!isCombined)
            foreach (var tiler in splineMeshes)
                // Templates arrive with their meshes built; only a spline edited since needs them again.
                if (tiler != null && tiler.builtVersion != tiler.spline.version) tiler.CreateMeshes();

        skinManager?.Initialize();
        namesManager.Initialize();

        if (probsPrefab != null) probs = Instantiate(probsPrefab, transform);

        SpawnPlayers();

        _mergeList.Clear();
        if (progressBar != null && finishTrigger != null) progressBar.SetPlayerAndFinish(player.gameObject, finishTrigger.gameObject);
        if (isCombined) return;
        // Racers stand still until the countdown ends, long after the merge: the parts need no colliders of their own.
        if (meshC != null) HoldPartColliders(true);
        scene.Tweens.DelayedCall(MergeDelay, MergeTrack, realtime: true).SetLink(gameObject);
    }

    public void SpawnPlayers()
    {
        characters = new List<CharactersController>(botCount + 1);
        var info = new BotLevelInfo(stepDistance, maxSpeed, force);
        var p = player!;
        for (int i = 0; i < botCount; i++)
        {
            var point = spawnPoints[i];
            var go = Instantiate(botPrefab!, point.transform.position, System.Numerics.Quaternion.Identity);
            var bot = go.GetComponent<BotController>()!;
            // Level templates are made before the race's screen exists: bots show their tags where the player's is.
            if (bot.botNameController != null) bot.botNameController.tagCanvas ??= player?.botNameController?.tagCanvas;
            bot.SetBotInfo(info);
            bot.Initialize(this, GetSparkle, skinManager, namesManager);
            // Racers of one race meet as equals: a bump or a bouncer does the same to a bot as to the player.
            if (bot.rb != null && p.rb != null) bot.rb.mass = p.rb.mass;
            bot.SetSpawnPoint(point);
            bot.SetPlayerInfo(bot.botNameController?.nameText?.text ?? go.name, i + 1);
            characters.Add(bot);
        }
        characters.Add(p);
        p.OnReset();
        var start = spawnPoints[botCount].transform.position;
        if (p.rb != null) p.rb.position = start;
        else p.transform.position = start;
        p.cameraController?.SetPlayer(p);
        p.Initialize(this, GetSparkle, skinManager, namesManager);
        p.SetPlayerInfo(PlayerName, botCount + 1);
        p.SetSpawnPoint(spawnPoints[botCount]);
    }

    /// <summary>Horizontal distance from the racer to the finish (heights ignored).</summary>
    public float GetDistance(CharactersController racer)
    {
        if (finishTrigger == null) return 0f;
        var a = racer.transform.position;
        var b = finishTrigger.transform.position;
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected override void Update() => ListenPlayers();

    /// <summary>
    /// Sorts the racers by distance to the finish and shows the live place of every unfinished one. Finished racers
    /// keep their fixed places; the rest count on from the number finished in the order they are sorted, so no
    /// two tags show the same place (a finished racer that rolls on past the finish sorts behind racers still out).
    /// </summary>
    public void ListenPlayers()
    {
        var list = characters;
        if (list == null || list.Count == 0) return;
        int n = list.Count;
        if (_distances.Length < n) _distances = new float[n * 2];
        var d = _distances;
        for (int i = 0; i < n; i++) d[i] = Alive(list[i]) ? GetDistance(list[i]) : float.MaxValue;
        // Insertion sort: six racers, nearly sorted from frame to frame, and no allocation.
        for (int i = 1; i < n; i++)
        {
            var c = list[i];
            float key = d[i];
            int j = i - 1;
            while (j >= 0 && d[j] > key)
            {
                list[j + 1] = list[j];
                d[j + 1] = d[j];
                j--;
            }
            list[j + 1] = c;
            d[j + 1] = key;
        }
        int place = finishPlace;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (Alive(c) && !c.isFinished) c.UpdatePlace(++place);
        }
    }

    /// <summary>Fixes the next place for a racer that has just finished and reports it.</summary>
    public void OnFinish(CharactersController character)
    {
        finishPlace++;
        character.playerInfo.place = finishPlace;
        character.UpdatePlace(finishPlace); // its tag shows the fixed place from now on
        onFinish?.Invoke(character);
    }

    /// <summary>One of the level's routes, drawn at random; the way's spline array is shared.</summary>
    public SplineWay GetRandomWay()
    {
        var w = splineWays[scene.Random.Range(0, splineWays.Length)];
        return new SplineWay(w.splines);
    }

    public void OnReset()
    {
        finishPlace = 0;
        foreach (var c in characters)
            if (c is BotController && Alive(c)) scene.Destroy(c.gameObject);
        characters.RemoveAll(c => c is BotController);
        if (probs != null)
        {
            scene.Destroy(probs);
            probs = null;
        }
        finishTrigger?.OnReset();
    }

    /// <summary>
    /// Merges the extruded track (each extruder's first child) through <see cref="meshC"/> and disables the rail
    /// tilers: what a level does shortly after it starts, or its template at once when it comes combined.
    /// </summary>
    public void MergeTrack()
    {
        _mergeList.Clear();
        foreach (var e in extruders)
            if (e != null && e.transform.childCount > 0) _mergeList.Add(e.transform.GetChild(0).gameObject);
        foreach (var t in splineMeshes)
            if (t != null) t.enabled = false;
        if (meshC == null) return;
        meshC.includeChildren = true;
        meshC.recalculateNormals = true;
        meshC.optimize = true;
        meshC.targets.Clear();
        meshC.targets.AddRange(_mergeList);
        meshC.CombineNow();
        HoldPartColliders(false); // merged parts no longer collide; any left out collide as themselves
    }

    private void HoldPartColliders(bool hold)
    {
        foreach (var e in extruders)
            if (e != null)
                foreach (var piece in e.pieces)
                    if (piece != null && !piece.IsDestroyed) piece.holdCollider = hold;
    }

    // Level preparation: run on a template while it is prepared, never during play.

    private List<Spline> ActiveSplines()
    {
        var list = gameObject.GetComponentsInChildren<Spline>();
        Log.Info($"{list.Count} splines");
        return list;
    }

    private static bool IsBorder(Spline s) => s.gameObject.name.Contains(LevelBuilder.BorderMark, StringComparison.Ordinal);

    public void TagAllRails()
    {
        foreach (var s in ActiveSplines())
        {
            if (!IsBorder(s)) continue;
            s.gameObject.tag = LevelBuilder.MetalTag;
            foreach (var child in s.transform.children)
            {
                child.gameObject.tag = LevelBuilder.MetalTag;
                foreach (var grandchild in child.children) grandchild.gameObject.tag = LevelBuilder.MetalTag;
            }
        }
    }

    public void CreateSlideMAt()
    {
        foreach (var s in ActiveSplines())
        {
            if (!IsBorder(s)) continue;
            var tiler = s.GetComponent<MeshTiler>();
            if (tiler != null) tiler.physicMaterial = slideMat;
        }
    }

    public void TransformUpRails()
    {
        foreach (var s in ActiveSplines())
            if (IsBorder(s)) s.transform.localPosition = new System.Numerics.Vector3(0f, 0.15f, 0f);
    }

    public void OptimizeSpline()
    {
        foreach (var e in extruders)
            if (e != null) e.sampleSpacing = 2f;
        foreach (var t in splineMeshes)
            if (t != null) t.scale = t.scale with { X = 1f };
    }

    public void OptimizeRale()
    {
        foreach (var t in splineMeshes)
            if (t != null) t.scale = t.scale with { X = 0.5f };
    }

    public void DisableShadowReceiveOnRale()
    {
        foreach (var t in splineMeshes)
        {
            if (t == null) continue;
            foreach (var piece in t.gameObject.GetComponentsInChildren<TrackPiece>(true)) piece.receiveShadows = false;
        }
    }

    /// <summary>Closes both ends of every rail mesh under the rail holders with the level's end-quad generator.</summary>
    public void GenerateQuads()
    {
        quadGen = gameObject.GetComponentInChildren<QuadGenerator>();
        if (quadGen == null) return;
        var filters = new List<Rollway.Engine.Rendering.MeshFilter>();
        foreach (var holder in splines)
            if (holder != null) holder.GetComponentsInChildren(false, filters);
        quadGen.GenerateQuadsAllSpline(this, filters);
    }

    public void EditorInit()
    {
        splineMeshes = [.. gameObject.GetComponentsInChildren<MeshTiler>()];
        extruders = [.. gameObject.GetComponentsInChildren<Extruder>(true)];
    }
}
