/*
 * Drives LevelController through the small level that LevelFixture builds in code. Initialize
 * fills the racer list and must come first; ListenPlayers then ranks the racers by distance to the
 * finish, OnFinish fixes a place, and OnReset clears the bots. Tests move racers by writing
 * rigidbody positions and call ListenPlayers themselves, so rankings follow from known
 * coordinates. Both classes join the race flag collection because each fixture writes the static
 * GameManager.raceStarted when built and when disposed. The last class checks that a destroyed
 * track can be garbage collected.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.level;

[Collection(RaceFlagCollection.Name)]
public class LevelControllerTests
{
    [Fact]
    public void Five_bots_and_the_player_make_six_racers_placed_by_spawn_slot_with_You_last()
    {
        // The fixture makes botCount + 1 spawn points, here six, so the player gets the slot after
        // the last bot.
        using var f = new LevelFixture(botCount: 5);
        f.Initialize();

        var racers = f.level.characters;
        Assert.Equal(6, racers.Count);
        // Before any ranking the list is in spawn order: slot i holds place i + 1, and the player
        // in slot 5 has place 6.
        for (int i = 0; i < 5; i++)
        {
            var bot = Assert.IsType<BotController>(racers[i]);
            Assert.Equal(i + 1, bot.playerInfo.place);
            Assert.Equal(f.level.spawnPoints[i].transform.position, bot.transform.position);
            Assert.Same(f.level.spawnPoints[i], bot.spawnPoint);
            Assert.Equal(bot.botNameController!.nameText!.text, bot.playerInfo.name);
            Assert.True(bot.rb!.isKinematic);
        }
        Assert.Same(f.player, racers[5]);
        Assert.Equal(("You", 6), (f.player.playerInfo.name, f.player.playerInfo.place));
        Assert.Equal(f.level.spawnPoints[5].transform.position, f.player.transform.position);
        Assert.True(f.player.rb!.isKinematic);
    }

    [Fact]
    public void Places_follow_finish_calls_and_a_finished_racer_keeps_its_place()
    {
        using var f = new LevelFixture(botCount: 3);
        f.Initialize();
        // A copy, because Bots reads the live list and ListenPlayers reorders it; the indices
        // below must keep meaning the same bots.
        var bots = f.Bots.ToArray();
        GameManager.raceStarted = true;
        f.level.ListenPlayers();
        // The bots stand at x 0, 2 and 4 with z 0, and the finish is at (0, 0, 100): distances of
        // 100, about 100.02 and about 100.08 make bots[2] third.
        Assert.Equal("#3", bots[2].botNameController!.PlaceText!.text);

        // Two finishes in one frame: consecutive places in call order, whatever the live order.
        bots[2].OnFinish();
        bots[0].OnFinish();
        // The fixture passes finished.Add as the finish callback, so this list records the order
        // of the calls.
        Assert.Equal([2, 0], f.finished.Select(c => Array.IndexOf(bots, c)));
        Assert.Equal((1, 2), (bots[2].playerInfo.place, bots[0].playerInfo.place));

        // A finished racer's tag shows its fixed place at once, whatever its live place was.
        Assert.Equal(("#1", "#2"), (Tag(bots[2]), Tag(bots[0])));

        // The finished bot rolls on and ends up farthest from the finish: it keeps its place, and the racers still
        // out count on from the two finished in their order: none shows a place a finished racer holds.
        bots[2].rb!.position = new Vector3(0, 0, -500);
        // Distances are now 10 for bots[1], 100 for bots[0], about 100.2 for the player and 600
        // for bots[2], which therefore sorts last, at index 3. Its tag still says #1, and the two
        // racers still out take #3 and #4.
        bots[1].rb!.position = new Vector3(0, 0, 90);
        f.level.ListenPlayers();
        Assert.Same(bots[2], f.level.characters[3]);
        Assert.Equal(1, bots[2].playerInfo.place);
        Assert.Equal(["#1", "#2", "#3", "#4"], new CharactersController[] { bots[2], bots[0], bots[1], f.player }.Select(Tag));

        // The bot that finished second now sorts first of all: still nobody else is shown as first or second.
        bots[0].rb!.position = new Vector3(0, 0, 100);
        // Now bots[0] is at the finish, the player about 100.2 away and bots[1] 150 away, so the
        // player takes #3 and bots[1] drops to #4.
        bots[1].rb!.position = new Vector3(0, 0, -50);
        f.level.ListenPlayers();
        Assert.Equal(["#1", "#2", "#3", "#4"], new CharactersController[] { bots[2], bots[0], f.player, bots[1] }.Select(Tag));
    }

    private static string Tag(CharactersController c) => c.botNameController!.PlaceText!.text;

    [Fact]
    public void Bots_weigh_what_the_player_weighs_so_a_head_on_bump_is_even()
    {
        using var f = new LevelFixture(botCount: 1);
        // Set before Initialize, since that is where the bots take over the player's mass.
        f.player.rb!.mass = 7f;
        f.Initialize();
        var bot = f.Bots.Single();
        Assert.Equal(7f, bot.rb!.mass);

        // Head on at 10 units/s each, in empty space: an even bump stops both alike (a player of 120 met bots of 1
        // at 9.9 of its 10 units/s and carried them off).
        foreach (var (rb, x, vx) in new[] { (f.player.rb, -0.6f, 10f), (bot.rb, 0.6f, -10f) })
        {
            // Initialize leaves racers kinematic, so the bodies must be freed first. Without
            // gravity or drag, the bump is the only thing that changes their speed.
            rb.isKinematic = false;
            rb.useGravity = false;
            rb.drag = rb.angularDrag = 0f;
            rb.position = new System.Numerics.Vector3(x, 30, 60);
            rb.velocity = new System.Numerics.Vector3(vx, 0, 0);
        }
        f.scene.Run(5);
        Assert.True(MathF.Abs(f.player.rb.velocity.X) < 5f, $"the player goes on at {f.player.rb.velocity.X}");
        // Equal masses at +10 and -10 have a total momentum of zero, so the velocities afterwards
        // must be opposite; they are compared to one decimal.
        Assert.Equal(-f.player.rb.velocity.X, bot.rb.velocity.X, 1);
    }

    [Fact]
    public void Bots_draw_their_tags_where_the_players_tag_is_drawn()
    {
        using var f = new LevelFixture(botCount: 2);
        var canvas = f.scene.CreateObject("Tags").AddComponent<Rollway.Engine.UI.Canvas>();
        // The canvas must be in place before Initialize, which hands it on to the bots.
        f.player.botNameController!.tagCanvas = canvas.transform;
        f.Initialize();
        Assert.All(f.Bots, b =>
        {
            Assert.Same(canvas.transform, b.botNameController!.tagCanvas);
            Assert.Same(canvas.transform, b.botNameController.label!.transform.parent);
        });
    }

    [Fact]
    public void Reset_leaves_only_the_player_and_the_next_initialize_rebuilds_the_list()
    {
        using var f = new LevelFixture(botCount: 5);
        f.Initialize();
        // Copied before the reset, which takes the bots out of the list that Bots reads.
        var bots = f.Bots.ToArray();
        // One finish first, so that finishPlace has something to be reset from.
        f.Bots.First().OnFinish();

        f.level.OnReset();
        f.scene.Step(0.02f);

        Assert.Equal(0, f.level.finishPlace);
        Assert.All(bots, b => Assert.True(b.gameObject.IsDestroyed));
        Assert.Same(f.player, Assert.Single(f.level.characters));
        Assert.False(f.player.IsDestroyed);

        f.Initialize();
        // Six again: the surviving player is listed once, beside five new bots.
        Assert.Equal(6, f.level.characters.Count);
    }

    [Fact]
    public void Names_never_repeat_within_a_level_and_a_dry_pool_starts_over()
    {
        using var f = new LevelFixture(botCount: 19);
        f.Initialize();
        var shown = f.level.characters.Select(c => c.botNameController!.nameText!.text).ToArray();
        // Nineteen bots and the player draw from the fixture's default pool of 40 names, so no
        // name has to repeat.
        Assert.Equal(20, shown.Distinct().Count());

        // Five racers share three names: the first three differ, then the pool starts over and
        // logs it. The player's tag takes a pool name too, although its playerInfo.name is "You".
        using var small = new LevelFixture(botCount: 4, nameList: ["Alpha", "Bravo", "Charlie"]);
        using var log = Log.Capture();
        small.Initialize();
        var names = small.level.characters.Select(c => c.botNameController!.nameText!.text).ToArray();
        Assert.Equal(5, names.Length);
        Assert.All(names, n => Assert.Contains(n, new[] { "Alpha", "Bravo", "Charlie" }));
        Assert.Equal(3, names.Take(3).Distinct().Count());
        Assert.Contains(log.Lines, l => l.Contains("all 3 names are used"));
    }

    [Fact]
    public void Live_places_sort_by_horizontal_distance_and_allocate_nothing()
    {
        using var f = new LevelFixture(botCount: 5);
        f.Initialize();
        var racers = f.level.characters.ToArray();
        // The player leads, a bot high above the finish line counts by horizontal distance only.
        f.player.rb!.position = new Vector3(0, 0, 95);
        racers[3].rb!.position = new Vector3(0, 50, 80);
        f.level.ListenPlayers();
        Assert.Equal("#1", f.player.botNameController!.PlaceText!.text);
        Assert.Equal("#2", racers[3].botNameController!.PlaceText!.text);
        // The bot is at (0, 50, 80): in three dimensions it would be about 53.9 from the finish,
        // so exactly 20 shows that height is ignored.
        Assert.Equal(20f, f.level.GetDistance(racers[3]), 3);

        // One call more before measuring; the 200 measured calls then rank racers that no longer
        // move.
        f.level.ListenPlayers();
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 200; i++) f.level.ListenPlayers(); }));
    }

    [Fact]
    public void Initialize_clears_every_route_flag_and_ways_share_their_spline_array()
    {
        using var f = new LevelFixture(botCount: 1);
        // Switched on by hand so that Initialize has a flag to clear.
        f.route.extludeLastNode = true;
        f.Initialize();
        Assert.False(f.route.extludeLastNode);
        var a = f.level.GetRandomWay();
        var b = f.level.GetRandomWay();
        // Each call gives a separate way object over the same spline array, so a change to that
        // array shows in every way made from it. An index past the route's single spline gives
        // null.
        Assert.NotSame(a, b);
        Assert.Same(f.level.splineWays[0].splines, a.splines);
        Assert.Same(f.route, a.GetSpline(0));
        Assert.Null(a.GetSpline(1));
    }
}

[Collection(RaceFlagCollection.Name)]
public class LevelReleaseTests
{
    [Fact]
    public void A_destroyed_level_is_released_even_after_racers_touched_its_track()
    {
        using var f = new LevelFixture(botCount: 2);
        // The track is built in a separate method, so no local variable here keeps it alive; only
        // the weak reference comes back.
        var level = RaceOnce(f);
        f.scene.Run(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collects a second time because an object with a finalizer is freed only by a collection
        // after its finalizer has run. The fixture, and with it the scene and physics world, is
        // still alive, so the check also covers references they might hold.
        GC.Collect();
        Assert.False(level.IsAlive);
    }

    /// <summary>A track under the level that the player rolls on, then the level's reset and destruction.</summary>
    private static WeakReference RaceOnce(LevelFixture f)
    {
        var ground = GameObject.Create(f.scene, "Ground", null, new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.AddComponent<Rollway.Engine.Physics.MeshCollider>().sharedMesh = Rollway.Tests.Engine.Physics.PhysicsFixture.Grid(40, 4);
        f.Initialize();
        // Freed from its kinematic state, the ball can fall onto the mesh and touch it.
        f.player.rb!.isKinematic = false;
        f.scene.Run(20); // the player rests on the ground: a contact pair forms
        var weak = new WeakReference(ground);
        f.level.OnReset();
        f.scene.Destroy(ground);
        return weak;
    }
}
