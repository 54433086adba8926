using System.Numerics;

namespace Rollway.Engine.Splines;

/// <summary>
/// One node of a spline, in the spline's own frame. <see cref="direction"/> is the position of the outgoing tangent
/// handle (a point, not a vector); the incoming handle is its mirror through <see cref="position"/>, so curves meet
/// smoothly. Any change marks the owning spline for a rebuild of its curves and length table.
/// </summary>
public sealed class SplineNode
{
    private Vector3 _position;
    private Vector3 _direction;
    private Vector3 _up = Vector3.UnitY;
    private Vector2 _scale = Vector2.One;
    private float _roll;

    internal Spline? owner;

    public SplineNode(Vector3 position, Vector3 direction)
    {
        _position = position;
        _direction = direction;
    }

    public Vector3 position { get => _position; set { _position = value; Changed(); } }

    /// <summary>The tangent handle as a point in the spline's frame.</summary>
    public Vector3 direction { get => _direction; set { _direction = value; Changed(); } }

    public Vector3 up { get => _up; set { _up = value; Changed(); } }

    /// <summary>Cross-section scale: x is the track's width, y its height.</summary>
    public Vector2 scale { get => _scale; set { _scale = value; Changed(); } }

    /// <summary>Roll about the direction of travel in degrees; positive raises the right-hand edge.</summary>
    public float roll { get => _roll; set { _roll = value; Changed(); } }

    /// <summary>The handle as a vector from the node: direction − position.</summary>
    public Vector3 relativeDirection => _direction - _position;

    private void Changed() => owner?.MarkDirty();

    public override string ToString() => $"SplineNode({_position}, dir {_direction})";
}
