namespace Rollway.Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>How a surface looks: colour, texture, lighting and blending.</summary>
public sealed class Material
{
    public Material(string name = "material") => this.name = name;

    public Material(Color color, string name = "material") : this(name) => this.color = color;

    public string name { get; set; }
    public Color color = Color.white;
    public Texture? texture;

    /// <summary>Texture repeats across the uv range.</summary>
    public System.Numerics.Vector2 textureScale = System.Numerics.Vector2.One;

    /// <summary>Whether blob shadows are drawn on this surface (they fall on the ground query's height).</summary>
    public bool receiveShadows = true;

    public BlendMode blend = BlendMode.Opaque;

    /// <summary>Ignores the light (signs, glowing props).</summary>
    public bool unlit;

    /// <summary>Both sides drawn (open surfaces such as half-pipes and cloth).</summary>
    public bool doubleSided;

    /// <summary>Specular highlight strength (0 = matt) and tightness.</summary>
    public float specular = 0.15f;
    public float shininess = 24f;

    /// <summary>Light the surface gives off itself, added to the lit colour.</summary>
    public Color emission = Color.black;

    public bool transparent => blend != BlendMode.Opaque;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>A procedural gradient sky: zenith, horizon and below-horizon colours, a sun glow and optional stars.</summary>
public sealed class SkyMaterial
{
    public string name = "sky";
    public Color topColor;
    public Color horizonColor;
    public Color bottomColor;
    public Color sunColor = new(1f, 0.95f, 0.8f);

    /// <summary>Angular size of the sun disc's glow (0 = no sun).</summary>
    public float sunSize = 0.04f;

    /// <summary>Share of the sky's cells that hold a star (0 = none).</summary>
    public float starDensity;

    /// <summary>How sharply the horizon colour gives way to the top colour.</summary>
    public float exponent = 0.6f;

    public static SkyMaterial Day() => new()
    {
        name = "day",
        topColor = new Color(0.16f, 0.38f, 0.85f),
        horizonColor = new Color(0.98f, 0.86f, 0.68f),
        bottomColor = new Color(0.55f, 0.65f, 0.8f),
    };

    public static SkyMaterial Dusk() => new()
    {
        name = "dusk",
        topColor = new Color(0.2f, 0.1f, 0.38f),
        horizonColor = new Color(1f, 0.55f, 0.3f),
        bottomColor = new Color(0.3f, 0.18f, 0.35f),
        sunColor = new Color(1f, 0.6f, 0.35f),
        sunSize = 0.06f,
        starDensity = 0.02f,
        exponent = 0.45f,
    };
}
