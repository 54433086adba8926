namespace Rollway.Engine.Splines;

/// <summary>How a generated track piece is drawn. Colours are baked into the drawn mesh's vertex colours.</summary>
public sealed class TrackLook
{
    public Color color = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>Colour of the band along the section's edges (u near 0 or 1) so turns and speed read.</summary>
    public Color edgeColor = new(1f, 1f, 1f, 1f);

    /// <summary>Share of u at each edge drawn in <see cref="edgeColor"/>.</summary>
    public float edgeBand = 0.12f;

    /// <summary>Length along travel of alternating light and dark bands; 0 for none.</summary>
    public float stripeLength = 4f;

    /// <summary>A metal surface (rails): shiny grey in the renderer.</summary>
    public bool metal;

    /// <summary>Open surfaces (half-pipes seen from below) need both faces drawn.</summary>
    public bool twoSided;

    public TrackLook Clone() => (TrackLook)MemberwiseClone();
}
