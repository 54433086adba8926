using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>Makes the second spline start exactly where the first ends.</summary>
public sealed class SplineConnector : Component
{
    public Spline? firstSpline;
    public Spline? secondSpline;

    public void Connect()
    {
        var last = firstSpline!.nodes[^1];
        var first = secondSpline!.nodes[0];
        first.position = last.position;
        first.direction = last.direction;
        first.scale = last.scale;
    }
}

/// <summary>Adds a straight spline carrying on past the end of <see cref="spline"/>.</summary>
public sealed class SplineContinuator : Component
{
    public const string NewName = "Spline";

    public Spline? spline;

    public Spline Continue()
    {
        var last = spline!.nodes[^1];
        var u = Mathx.SafeNormalize(last.relativeDirection);
        var made = scene.CreateObject(NewName).AddComponent<Spline>();
        var n0 = made.nodes[0];
        n0.position = last.position;
        n0.direction = last.direction;
        n0.scale = last.scale;
        var n1 = made.nodes[1];
        n1.position = last.direction + 2f * u;
        n1.direction = n1.position + 3f * u;
        return made;
    }
}

/// <summary>Adds a spline bridging the end of the first spline to the start of the second.</summary>
public sealed class SplineJoiner : Component
{
    public Spline? firstSpline;
    public Spline? secondSpline;

    public Spline Join()
    {
        var made = scene.CreateObject(SplineContinuator.NewName).AddComponent<Spline>();
        var from = firstSpline!.nodes[^1];
        var to = secondSpline!.nodes[0];
        made.nodes[0].position = from.position;
        made.nodes[0].direction = from.direction;
        made.nodes[1].position = to.position;
        made.nodes[1].direction = to.direction;
        return made;
    }
}
