using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>One bot route: splines in travel order. Ways may share splines and spline arrays.</summary>
public sealed class SplineWay
{
    public Spline[] splines;

    public SplineWay(Spline[] splines) => this.splines = splines;

    /// <summary>The spline at <paramref name="index"/>, or null past the route's end.</summary>
    public Spline? GetSpline(int index) => index >= 0 && index < splines.Length ? splines[index] : null;
}

/// <summary>A level's bot tuning, one instance shared by all of its bots.</summary>
public sealed class BotLevelInfo
{
    public float stepDistance;
    public float maxSpeed;
    public float force;

    public BotLevelInfo(float stepDistance, float maxSpeed, float force)
    {
        this.stepDistance = stepDistance;
        this.maxSpeed = maxSpeed;
        this.force = force;
    }
}
