using System.Numerics;
using System.Text.Json.Serialization;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The primitive a look is drawn as. Every shape is unit-sized: it fits a 1×1×1 box centred on its origin (the
/// ball's size), before the look's own <see cref="SkinLook.scale"/>.
/// </summary>
public enum LookShape
{
    Sphere,
    Box,
    Cylinder,
    /// <summary>Apex up (+Y).</summary>
    Cone,
    Capsule,
    /// <summary>A ring around the Y axis: outer diameter 1, tube diameter 0.2.</summary>
    Torus,
    Quad,
    /// <summary>A waving cloth in the local XY plane, 1 wide and 2/3 high, its hoist on the −X edge.</summary>
    FlagCloth,
    /// <summary>A ribbon trail behind the object: <see cref="SkinLook.width"/> wide, <see cref="SkinLook.time"/> long.</summary>
    Ribbon,
}

/// <summary>
/// The picture painted over a shape's UV square (u across, 0 at the hoist / the ball's seam / a ribbon's head;
/// v up). <see cref="SkinPainter"/> paints it; colours index into <see cref="SkinLook.colors"/>.
/// </summary>
public enum LookPattern
{
    /// <summary>colors[0] everywhere.</summary>
    Solid,
    /// <summary><c>count</c> bands across u (around a ball, along a flag's fly), cycling through the colours.</summary>
    Stripes,
    /// <summary><c>count</c> bands across v (latitudes on a ball, horizontal on a flag), cycling through the colours.</summary>
    Bands,
    /// <summary>A checkerboard of <c>count</c> squares along v, colors[0] and colors[1].</summary>
    Checks,
    /// <summary>From colors[0] at v = 0 through the others to the last at v = 1 (along u for ribbons).</summary>
    Gradient,
    /// <summary>colors[0] with a grid of round dots (<c>count</c> per row) in the other colours.</summary>
    Dots,
    /// <summary>Two halves split at u = ½: colors[0] and colors[1].</summary>
    Halves,
    /// <summary>Diagonal stripes that wind around a ball, <c>count</c> turns, cycling through the colours.</summary>
    Spiral,
    /// <summary>colors[0] with a five-pointed star of colors[1] in the middle.</summary>
    Star,
    /// <summary>colors[0] with a centred upright cross of colors[1] (colors[2] a thin inner cross when given).</summary>
    Cross,
    /// <summary>colors[0] with a cross shifted towards the hoist, colors[1] (colors[2] inner when given).</summary>
    NordicCross,
    /// <summary>colors[0] with a diagonal cross of colors[1].</summary>
    Saltire,
    /// <summary>colors[0] with a centred disc of colors[1].</summary>
    Disc,
    /// <summary>Bands of colors[1..] with a triangle of colors[0] at the hoist.</summary>
    HoistTriangle,
    /// <summary>Split along the diagonal from the bottom of the hoist to the top of the fly: colors[0] below, colors[1] above.</summary>
    Diagonal,
    /// <summary>colors[0] with a chevron of colors[1] pointing from the hoist.</summary>
    Chevron,
    /// <summary>colors[1] field with a border of colors[0].</summary>
    Border,
    /// <summary>colors[0] field with an upper-hoist quarter of colors[1].</summary>
    Canton,
    /// <summary>Four quarters alternating colors[0] and colors[1].</summary>
    Quarters,
}

/// <summary>Surface kind: how the painted texture takes the light.</summary>
public enum LookTexture
{
    Matte,
    Glossy,
    Metal,
    /// <summary>Unlit, as if it shone by itself.</summary>
    Glow,
}

/// <summary>
/// An authored look: a primitive with a painted pattern, a surface kind, a placement relative to its parent and
/// optional parts (ears, rings, poles) placed relative to it. Read from the catalogue; never changed at run time.
/// </summary>
public sealed class SkinLook
{
    public LookShape shape = LookShape.Sphere;
    public LookPattern pattern = LookPattern.Solid;
    /// <summary>"#RRGGBB" or "#RRGGBBAA", at least one.</summary>
    public string[] colors = [];
    public LookTexture texture = LookTexture.Glossy;
    /// <summary>How many stripes, bands, squares, dots or turns; 0 picks the pattern's own default.</summary>
    public int count;
    /// <summary>Local position relative to the parent, in the parent's unit box (3 numbers).</summary>
    public float[]? position;
    /// <summary>Local rotation in degrees (3 numbers).</summary>
    public float[]? rotation;
    /// <summary>Local scale: 1 or 3 numbers.</summary>
    public float[]? scale;
    /// <summary>Ribbons: width at the head, in ball diameters.</summary>
    public float width;
    /// <summary>Ribbons: how many seconds of path the ribbon covers.</summary>
    public float time;
    public SkinLook[]? parts;

    private Color[]? _colors;

    /// <summary>The parsed colours (valid once the catalogue has checked the look).</summary>
    [JsonIgnore]
    public Color[] Colors => _colors ??= ParseColors();

    [JsonIgnore]
    public Vector3 LocalPosition => Vec(position, 0f);

    [JsonIgnore]
    public Quaternion LocalRotation => rotation is { Length: 3 } r ? Mathx.Euler(new Vector3(r[0], r[1], r[2])) : Quaternion.Identity;

    [JsonIgnore]
    public Vector3 LocalScale => scale is { Length: 1 } s ? new Vector3(s[0]) : Vec(scale, 1f);

    private static Vector3 Vec(float[]? v, float fallback) =>
        v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : new Vector3(fallback);

    private Color[] ParseColors()
    {
        var result = new Color[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            if (!Color.TryParseHex(colors[i], out result[i])) result[i] = Color.white;
        return result;
    }

    /// <summary>Checks the look and its parts; <paramref name="field"/> names it in the message.</summary>
    public void Validate(string file, string field)
    {
        AssetFile.Require(colors is { Length: > 0 }, file, field + ".colors", "needs at least one colour");
        for (int i = 0; i < colors.Length; i++)
            AssetFile.Require(Color.TryParseHex(colors[i], out _), file, $"{field}.colors[{i}]",
                $"'{colors[i]}' is not a colour (#RRGGBB or #RRGGBBAA)");
        AssetFile.RequireRange(count, 0, 64, file, field + ".count");
        AssetFile.Require(position is null or { Length: 3 }, file, field + ".position", "needs 3 numbers");
        AssetFile.Require(rotation is null or { Length: 3 }, file, field + ".rotation", "needs 3 numbers");
        AssetFile.Require(scale is null or { Length: 1 or 3 }, file, field + ".scale", "needs 1 or 3 numbers");
        // A look sits on a ball of about one unit: anything far outside these ranges is a typo, not a design.
        AssetFile.RequireRange(position, -10f, 10f, file, field + ".position");
        AssetFile.RequireRange(rotation, -720f, 720f, file, field + ".rotation");
        AssetFile.RequireRange(scale, 0.01f, 20f, file, field + ".scale");
        if (shape == LookShape.Ribbon)
        {
            AssetFile.Require(width > 0, file, field + ".width", "a ribbon needs a width above 0");
            AssetFile.Require(time > 0, file, field + ".time", "a ribbon needs a time above 0");
            AssetFile.RequireRange(width, 0.001f, 10f, file, field + ".width");
            AssetFile.RequireRange(time, 0.001f, 30f, file, field + ".time");
        }
        if (parts == null) return;
        for (int i = 0; i < parts.Length; i++)
        {
            AssetFile.Require(parts[i] != null, file, $"{field}.parts[{i}]", "is empty");
            parts[i].Validate(file, $"{field}.parts[{i}]");
        }
    }
}

/// <summary>
/// Marks an object that the drawing layer turns into a procedural model: <see cref="look"/>'s shape, painted with
/// <see cref="Surface"/>'s pattern, colours and surface kind, at this object's transform. A Ribbon look is a
/// trail following the object instead. <see cref="version"/> rises whenever the look or material changes;
/// <see cref="SkinDrawing"/> gives the object its renderer.
/// </summary>
public sealed class SkinLookView : Component
{
    private SkinLook _look = new();
    private SkinLook? _material;

    private bool _awake;

    public SkinLook look
    {
        get => _look;
        set { _look = value; Changed(); }
    }

    /// <summary>Replaces the look's pattern, colours and surface kind (a flag material), or null for the look's own.</summary>
    public SkinLook? material
    {
        get => _material;
        set { _material = value; Changed(); }
    }

    /// <summary>What is painted on the shape.</summary>
    public SkinLook Surface => _material ?? _look;

    public int version { get; private set; }

    protected override void Awake()
    {
        _awake = true;
        SkinDrawing.Of(scene).Dress(this);
    }

    // Before it wakes (a template still building) the view only records the look; waking dresses it once.
    private void Changed()
    {
        version++;
        if (_awake) SkinDrawing.Of(scene).Dress(this);
    }

    /// <summary>Gives the body of a clone (its first view) another material, as bots do with flag materials.</summary>
    public static void SetMaterial(GameObject clone, SkinLook material)
    {
        var view = clone.GetComponentInChildren<SkinLookView>(true);
        if (view != null) view.material = material;
    }
}

/// <summary>Builds the templates that wear looks.</summary>
public static class SkinTemplates
{
    /// <summary>The name of the object that carries the body's view, under the clone's root.</summary>
    public const string BodyName = "Look";

    /// <summary>
    /// A template whose clone is a root named <paramref name="name"/> holding one child per look (the body, and
    /// each part under the body), each with a <see cref="SkinLookView"/> and the look's placement.
    /// </summary>
    public static Template For(string name, SkinLook look) => new(name, root => Build(root.transform, look, BodyName));

    private static void Build(Transform parent, SkinLook look, string name)
    {
        var go = parent.gameObject.scene.CreateObject(name, parent);
        go.transform.localPosition = look.LocalPosition;
        go.transform.localRotation = look.LocalRotation;
        go.transform.localScale = look.LocalScale;
        go.AddComponent<SkinLookView>().look = look;
        if (look.parts == null) return;
        for (int i = 0; i < look.parts.Length; i++) Build(go.transform, look.parts[i], "Part" + i);
    }
}
