using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Turns looks into what the renderer draws: one unit mesh per shape, one painted texture and one material per
/// look surface, one icon per look, all built on first use and shared by every clone in the scene. A
/// <see cref="SkinLookView"/> asks for its renderer here when it wakes and whenever its look or material changes.
/// </summary>
public sealed class SkinDrawing
{
    /// <summary>A ribbon's width at its tail, as a share of its width at the head.</summary>
    public const float RibbonTailShare = 0.35f;

    /// <summary>Opacity at a ribbon's tail; the look's own colours can fade it further.</summary>
    public const float RibbonTailAlpha = 0.3f;

    private readonly Dictionary<LookShape, Mesh> _meshes = new();
    private readonly Dictionary<SkinLook, Texture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinLook, Material> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinLook, Texture> _icons = new(ReferenceEqualityComparer.Instance);
    private ClothWave? _cloth;

    // Icons are drawn on a worker thread as well as on the main one: the caches they read are shared under this.
    private readonly object _gate = new();

    public static SkinDrawing Of(Scene scene)
    {
        var d = scene.GetSystem<SkinDrawing>();
        if (d != null) return d;
        d = new SkinDrawing();
        scene.AddSystem(d);
        return d;
    }

    /// <summary>How many meshes, textures, materials and icons were built so far (each once per key).</summary>
    public int meshesBuilt => _meshes.Count;
    public int texturesBuilt => _textures.Count;
    public int materialsBuilt => _materials.Count;
    public int iconsBuilt => _icons.Count;

    // ---- shared resources ----------------------------------------------------------------------------------

    /// <summary>
    /// The unit mesh of a shape (see <see cref="LookShape"/>), with u = ½ of round shapes facing +Z, the ball's
    /// front, so discs, stars and faces painted in the middle of the picture look forwards. Null for ribbons.
    /// </summary>
    public Mesh? MeshFor(LookShape shape)
    {
        if (shape == LookShape.Ribbon) return null;
        lock (_gate) return BuildMesh(shape);
    }

    private Mesh BuildMesh(LookShape shape)
    {
        if (_meshes.TryGetValue(shape, out var mesh)) return mesh;
        mesh = shape switch
        {
            LookShape.Box => Shapes.Box(1f),
            LookShape.Cylinder => FrontAtU(Shapes.Cylinder(0.5f, 1f, 24)),
            LookShape.Cone => FrontAtU(Shapes.Cone(0.5f, 1f, 24)),
            LookShape.Capsule => FrontAtU(Shapes.Capsule(0.3f, 1f, 20, 6)),
            LookShape.Torus => FrontAtU(Shapes.Torus(0.4f, 0.1f, 40, 12)),
            LookShape.Quad => Shapes.Quad(1f, 1f),
            LookShape.FlagCloth => Centred(Shapes.FlagCloth(1f, 2f / 3f, 16, 8)),
            _ => FrontAtU(Shapes.Sphere(0.5f, 32, 16)),
        };
        mesh.name = "skin " + shape;
        _meshes[shape] = mesh;
        if (shape == LookShape.FlagCloth) _cloth = new ClothWave(mesh);
        return mesh;
    }

    /// <summary>Beyond this many ball sizes from the camera a ball is drawn with the lighter sphere: its outline
    /// then differs from the full one by well under a pixel.</summary>
    public const float FarDistance = 12f;

    /// <summary>
    /// Beyond this many ball sizes a ball is drawn with the middle sphere. Chosen so its outline is as close to the
    /// round one there as the lighter sphere's is at <see cref="FarDistance"/> (0.6 px in a 720-pixel-high view): a
    /// polygon of n sides is off a circle of radius r by r(1 − cos(π/n)), and r on screen falls with the distance.
    /// </summary>
    public const float MidDistance = 5.4f;

    private Mesh? _farSphere, _midSphere;

    /// <summary>The ball's sphere with a quarter of its triangles, for balls far from the camera.</summary>
    public Mesh FarSphere => _farSphere ??= Named(FrontAtU(Shapes.Sphere(0.5f, 16, 8)), "skin Sphere far");

    /// <summary>The ball's sphere with about half its triangles, for balls a few sizes from the camera.</summary>
    public Mesh MidSphere => _midSphere ??= Named(FrontAtU(Shapes.Sphere(0.5f, 24, 12)), "skin Sphere mid");

    private static Mesh Named(Mesh m, string name)
    {
        m.name = name;
        return m;
    }

    // Round shapes put u = ½ at −X; a quarter turn about Y brings it to +Z.
    private static Mesh FrontAtU(Mesh m)
    {
        var v = m.vertices;
        var n = m.normals;
        var moved = new Vector3[v.Length];
        var turned = new Vector3[n.Length];
        for (int i = 0; i < v.Length; i++) moved[i] = new Vector3(v[i].Z, v[i].Y, -v[i].X);
        for (int i = 0; i < n.Length; i++) turned[i] = new Vector3(n[i].Z, n[i].Y, -n[i].X);
        m.vertices = moved;
        m.normals = turned;
        return m;
    }

    // The cloth's hoist sits on x = 0; a look's unit box is centred on its origin. Its normals cannot follow the
    // wave (that would upload the whole mesh every frame), so they lean a little to the sky: a flag facing the
    // viewer is then not left in the shade of a high sun.
    private static Mesh Centred(Mesh m)
    {
        var v = m.vertices;
        var moved = new Vector3[v.Length];
        var lean = new Vector3[v.Length];
        var up = Vector3.Normalize(new Vector3(0, 0.55f, -1f));
        for (int i = 0; i < v.Length; i++)
        {
            moved[i] = v[i] - new Vector3(0.5f, 0, 0);
            lean[i] = up;
        }
        m.vertices = moved;
        m.normals = lean;
        return m;
    }

    /// <summary>The picture of a look's surface, painted by <see cref="SkinPainter"/> at a size that suits its shape.</summary>
    public Texture TextureFor(SkinLook surface)
    {
        lock (_gate) return BuildTexture(surface);
    }

    private Texture BuildTexture(SkinLook surface)
    {
        if (_textures.TryGetValue(surface, out var t)) return t;
        var (w, h) = surface.shape switch
        {
            LookShape.Ribbon => (128, 32),
            LookShape.Box or LookShape.Quad => (128, 128),
            LookShape.FlagCloth => (192, 128),
            _ => (256, 128),
        };
        // A painted picture, on the thread pool: the looks a start dresses its balls in cost it some 30 ms of painting otherwise.
        t = Texture.Painted(w, h, "skin " + surface.pattern, into =>
        {
            var pixels = new Color[w * h];
            SkinPainter.Paint(surface, w, h, pixels);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) into.SetPixel(x, y, pixels[y * w + x]);
        }, surface.shape is LookShape.Ribbon or LookShape.FlagCloth or LookShape.Quad ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[surface] = t;
        return t;
    }

    /// <summary>The material of a look's surface: its painted texture, lit as its surface kind asks.</summary>
    public Material MaterialFor(SkinLook surface)
    {
        lock (_gate) return BuildMaterial(surface);
    }

    private Material BuildMaterial(SkinLook surface)
    {
        if (_materials.TryGetValue(surface, out var m)) return m;
        m = new Material(Color.white, "skin " + surface.pattern + " " + surface.texture)
        {
            texture = BuildTexture(surface),
            doubleSided = surface.shape is LookShape.FlagCloth or LookShape.Quad,
            blend = HasSeeThrough(surface) ? BlendMode.Alpha : BlendMode.Opaque,
        };
        var kind = Surface.Of(surface.texture);
        m.specular = kind.specular;
        m.shininess = kind.shininess;
        m.unlit = kind.unlit;
        m.color = new Color(kind.albedo, kind.albedo, kind.albedo);
        _materials[surface] = m;
        return m;
    }

    /// <summary>The look's icon when it has been drawn already.</summary>
    public bool TryGetIcon(SkinLook look, out Texture icon)
    {
        lock (_gate) return _icons.TryGetValue(look, out icon!);
    }

    /// <summary>Draws the look's icon without keeping it: safe on any thread; <see cref="KeepIcon"/> keeps it.</summary>
    public Texture DrawIcon(SkinLook look) => SkinIcon.Draw(this, look);

    /// <summary>Keeps an icon drawn by <see cref="DrawIcon"/>; the one kept before, when there is one, stays.</summary>
    public Texture KeepIcon(SkinLook look, Texture icon)
    {
        lock (_gate)
        {
            if (_icons.TryGetValue(look, out var kept)) return kept;
            _icons[look] = icon;
            return icon;
        }
    }

    /// <summary>
    /// The look's shop icon (see <see cref="SkinIcon"/>), <see cref="SkinIcon.DefaultSize"/> square, drawn once: a
    /// painted picture, so headless, where nothing shows it, it is drawn only if something reads it.
    /// </summary>
    public Texture IconFor(SkinLook look) =>
        TryGetIcon(look, out var icon) ? icon
        : KeepIcon(look, Texture.Painted(SkinIcon.DefaultSize, SkinIcon.DefaultSize, look.shape == LookShape.FlagCloth ? "flag icon" : "skin icon",
            into => DrawIcon(look).pixels.CopyTo(into.pixels)));

    private static bool HasSeeThrough(SkinLook look)
    {
        foreach (var c in look.Colors)
            if (c.a < 0.99f) return true;
        return false;
    }

    /// <summary>How a surface kind takes the light, shared by the renderer's materials and the icons.</summary>
    internal readonly record struct Surface(float specular, float shininess, float albedo, bool unlit)
    {
        public static Surface Of(LookTexture kind) => kind switch
        {
            LookTexture.Matte => new Surface(0.04f, 8f, 1f, false),
            LookTexture.Metal => new Surface(1.4f, 45f, 0.9f, false),
            LookTexture.Glow => new Surface(0f, 1f, 1f, true),
            _ => new Surface(0.55f, 40f, 1f, false),
        };
    }

    // ---- dressing views --------------------------------------------------------------------------------------

    /// <summary>Gives a view the renderer its look asks for: a mesh and material, or a ribbon trail.</summary>
    public void Dress(SkinLookView view)
    {
        var go = view.gameObject;
        var look = view.look;
        if (look.shape == LookShape.Ribbon)
        {
            RemoveMesh(go);
            var trail = go.GetComponent<TrailRenderer>() ?? go.AddComponent<TrailRenderer>();
            var surface = view.Surface;
            float scale = MathF.Max(0.01f, view.transform.lossyScale.X);
            trail.time = look.time;
            trail.startWidth = look.width * scale;
            trail.endWidth = look.width * scale * RibbonTailShare;
            trail.minVertexDistance = 0.05f * scale;
            trail.texture = TextureFor(surface);
            trail.startColor = Color.white;
            trail.endColor = new Color(1, 1, 1, RibbonTailAlpha);
            trail.blend = BlendMode.Alpha;
            return;
        }
        var old = go.GetComponent<TrailRenderer>();
        if (old != null) go.scene.DestroyImmediate(old);
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        filter.mesh = MeshFor(look.shape);
        bool ball = look.shape == LookShape.Sphere;
        float size = MathF.Max(go.transform.lossyScale.X, 1e-3f);
        filter.farMesh = ball ? FarSphere : null;
        filter.farDistance = FarDistance * size;
        filter.midMesh = ball ? MidSphere : null;
        filter.midDistance = MidDistance * size;
        renderer.material = MaterialFor(view.Surface);
        var wave = go.GetComponent<SkinClothWave>();
        if (look.shape == LookShape.FlagCloth)
        {
            (wave ?? go.AddComponent<SkinClothWave>()).cloth = _cloth;
        }
        else if (wave != null) go.scene.DestroyImmediate(wave);
    }

    private static void RemoveMesh(GameObject go)
    {
        go.scene.DestroyImmediate(go.GetComponent<MeshRenderer>());
        go.scene.DestroyImmediate(go.GetComponent<MeshFilter>());
        go.scene.DestroyImmediate(go.GetComponent<SkinClothWave>());
    }

    /// <summary>
    /// The one cloth mesh that every flag look shares: waved once a frame however many flags show it, so every
    /// flag in the scene flutters in the same wind.
    /// </summary>
    internal sealed class ClothWave(Mesh mesh)
    {
        private readonly Vector3[] _rest = (Vector3[])mesh.vertices.Clone();
        private readonly Vector3[] _work = new Vector3[mesh.vertexCount];
        private float _waved = float.NaN;

        public const float Amplitude = 0.07f;
        public const float Frequency = 1.6f;
        public const float Wavelength = 0.8f;

        public Mesh mesh { get; } = mesh;

        public void Wave(float t)
        {
            if (t == _waved) return;
            _waved = t;
            Shape(_rest, _work, t);
            mesh.SetVertices(_work);
        }

        /// <summary>The cloth at time <paramref name="t"/>: still at the hoist (x = −½), waving more towards the fly.</summary>
        public static void Shape(ReadOnlySpan<Vector3> rest, Span<Vector3> into, float t)
        {
            for (int i = 0; i < rest.Length; i++)
            {
                var p = rest[i];
                float k = p.X + 0.5f;
                float phase = (k / Wavelength - t * Frequency) * MathF.PI * 2;
                into[i] = new Vector3(p.X, p.Y - k * k * Amplitude * 0.4f, p.Z + MathF.Sin(phase + p.Y * 0.8f) * Amplitude * k);
            }
        }
    }
}

/// <summary>Waves the shared flag cloth of the object's look (once a frame for all flags).</summary>
public sealed class SkinClothWave : Component
{
    internal SkinDrawing.ClothWave? cloth;

    protected override void Update()
    {
        if (!scene.headless) cloth?.Wave(Time.time);
    }
}
