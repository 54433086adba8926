using Rollway.Engine.Physics;

namespace Rollway.Engine.Splines;

/// <summary>
/// One generated piece of track: the smooth mesh that is drawn and the coarse mesh the physics collides with,
/// both in this object's frame. The renderer draws <see cref="renderMesh"/> while <see cref="drawn"/> is set; the
/// physics builds a static mesh collider from <see cref="collisionMesh"/> while <see cref="collides"/> is set.
/// </summary>
public sealed class TrackPiece : Component
{
    public Mesh renderMesh = new("track");

    /// <summary>Coarse, welded, wound towards the riding side; none for decoration that nothing touches.</summary>
    public Mesh? collisionMesh;

    public TrackLook look = new();

    /// <summary>Surface material of the collider; none for the default surface.</summary>
    public PhysicMaterial? physicMaterial;

    public bool drawn = true;
    public bool collides = true;
    public bool castShadows = true;
    public bool receiveShadows = true;
}
