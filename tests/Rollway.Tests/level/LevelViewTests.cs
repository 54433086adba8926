using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.level;

/// <summary>What the renderer is given of a level from the race camera following a ball down its route.</summary>
public class LevelViewTests
{
    [Theory]
    [InlineData("01.json")]
    [InlineData("05.json")]
    public void Down_the_route_the_race_camera_draws_the_track_ahead_and_leaves_what_is_behind_it(string name)
    {
        var (level, _) = LevelBench.BuildOnce(AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, name)));
        try
        {
            var all = RenderCulling.All(level.scene);
            var on = LevelBench.Sample(level, RaceTuning.Load());
            float route = level.splineWays[0].splines.Sum(s => s.length);
            Assert.InRange(on.poses, (int)(route / 2f) - 2, (int)(route / 2f) + level.splineWays[0].splines.Length + 1);
            Assert.InRange(on.maxTriangles, 1, all.triangles);
            // Halfway down, the first half of the track is behind the camera.
            Assert.InRange(on.medianTriangles, 1, all.triangles * 4 / 5);
            Assert.InRange(on.medianCalls, 1, on.maxCalls);
            Assert.InRange(on.maxCalls, 1, all.drawCalls);
            // The bench leaves the level as it found it: its camera is gone again.
            Assert.Equal(all, RenderCulling.All(level.scene));
        }
        finally
        {
            PhysicsWorld.Get(level.scene).Dispose();
        }
    }
}
