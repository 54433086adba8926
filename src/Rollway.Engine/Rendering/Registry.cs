namespace Rollway.Engine.Rendering;

/// <summary>What a scene has to draw; components add themselves while enabled.</summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<MeshRenderer> meshRenderers = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<TrailRenderer> trails = new();
    internal readonly List<BlobShadow> shadows = new();

    public static RenderRegistry Of(Scene scene)
    {
        var r = scene.GetSystem<RenderRegistry>();
        if (r != null) return r;
        r = new RenderRegistry();
        scene.AddSystem(r);
        return r;
    }

    public int meshRendererCount => meshRenderers.Count;
    public int particleSystemCount => particleSystems.Count;
}

/// <summary>Answers "where is the ground below this point": a height, or null when there is none within reach.</summary>
public delegate float? GroundQuery(System.Numerics.Vector3 from, float maxDistance);

/// <summary>The scene's light, fog, ambient and sky; one per scene.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(Scene scene)
    {
        var r = scene.GetSystem<RenderSettings>();
        if (r != null) return r;
        r = new RenderSettings();
        scene.AddSystem(r);
        return r;
    }

    /// <summary>The sky drawn behind everything; swap it at run time.</summary>
    public SkyMaterial skybox = SkyMaterial.Day();

    /// <summary>Direction the sunlight travels (engine world).</summary>
    public System.Numerics.Vector3 lightDirection = System.Numerics.Vector3.Normalize(new(-0.35f, -0.8f, 0.45f));
    public Color lightColor = new(1f, 0.97f, 0.9f);
    public float lightIntensity = 1.0f;

    /// <summary>Ambient light from above and from below (a hemisphere).</summary>
    public Color ambientSky = new(0.55f, 0.62f, 0.75f);
    public Color ambientGround = new(0.35f, 0.32f, 0.3f);

    public bool fog = true;

    /// <summary>The fog colour; the sky's horizon colour when null.</summary>
    public Color? fogColor;
    public float fogStart = 60f;
    public float fogEnd = 260f;

    /// <summary>How blob shadows find the ground; the physics replaces this with a ray cast.</summary>
    public GroundQuery? groundQuery;

    public Color EffectiveFogColor => fogColor ?? skybox.horizonColor;
}
