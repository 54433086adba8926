/*
 * Checks how bots draw skins, flags and trails, and how a player's ball and trail clones are
 * replaced. Bots and Player each build a seeded scene with one manager on it, and rethrow hook
 * exceptions so that a failing hook fails the test. The level tests call Initialize before they
 * draw; the trail chance test draws without it. The player tests apply templates, step the scene
 * so that pending destruction is carried out, and then read the live children through Names.
 */
using Rollway.Engine;

namespace Rollway.Tests.Economy;

public class SkinApplicationTests
{
    /// <summary>
    /// The fixed seed makes the draws the same on each run. There are as many flags as looks, so
    /// one count sets the size of both pools. The manager is returned before Initialize, which is
    /// left to the caller.
    /// </summary>
    private static (Scene scene, SkinManager bots) Bots(int looks, int trailChance = 4, int seed = 3)
    {
        var scene = new Scene(new SystemRandomSource(seed)) { RethrowHookExceptions = true };
        var bots = scene.CreateObject("Skins").AddComponent<SkinManager>();
        bots.skins = Enumerable.Range(0, looks).Select(i => SkinTemplates.For("bot" + i, new SkinLook { colors = ["#FFFFFF"] })).ToArray();
        bots.trails = [SkinTemplates.For("trail", new SkinLook { shape = LookShape.Ribbon, colors = ["#FFFFFF"] })];
        bots.flagSkin = Enumerable.Range(0, looks).Select(_ => new SkinLook { colors = ["#000000"] }).ToArray();
        bots.trailChance = trailChance;
        return (scene, bots);
    }

    [Fact]
    public void Bots_get_different_looks_within_a_level_and_the_next_level_starts_from_all()
    {
        var (_, bots) = Bots(looks: 5);
        bots.Initialize();
        // Draws take looks out of a pool: three from five must all differ, which leaves two behind
        // for the next level.
        var first = Enumerable.Range(0, 3).Select(_ => bots.GetRandomSkin()).ToList();
        Assert.Equal(3, first.Distinct().Count());
        // Uses up one flag in the first level, so the five different flags drawn later prove that
        // Initialize refills the flag pool too.
        bots.GetRandomFlag();

        bots.Initialize();
        var next = Enumerable.Range(0, 5).Select(_ => bots.GetRandomSkin()).ToList();
        // Sorting by name takes the draw order out of the comparison. Equal lists then mean that
        // each of the five looks came up exactly once.
        Assert.Equal(bots.skins.OrderBy(t => t.name), next.OrderBy(t => t!.name));
        Assert.Equal(5, Enumerable.Range(0, 5).Select(_ => bots.GetRandomFlag()).Distinct().Count());
    }

    [Fact]
    public void More_bots_than_looks_draw_again_from_the_full_list()
    {
        var (_, bots) = Bots(looks: 2);
        bots.Initialize();
        var drawn = Enumerable.Range(0, 4).Select(_ => bots.GetRandomSkin()).ToList();
        Assert.All(drawn, Assert.NotNull);
        // Draws one and two empty the pool of two, and draws three and four come from a refilled
        // one. The pairs are checked apart because a look must repeat between them.
        Assert.Equal(2, drawn.Take(2).Distinct().Count());
        Assert.Equal(2, drawn.Skip(2).Distinct().Count());
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(-1, 200)]
    public void Trail_chance_decides_how_many_bots_get_a_trail(int trailChance, int expected)
    {
        // The two rows are all or nothing, so the count over 200 draws is exact. At -1 a single
        // trail template serves all 200 bots, so drawing a trail does not use it up.
        var (_, bots) = Bots(looks: 1, trailChance);
        Assert.Equal(expected, Enumerable.Range(0, 200).Count(_ => bots.GetRandomTrail() != null));
    }

    /// <summary>
    /// The racer and the wardrobe preview have separate containers for ball and trail. They must be
    /// set before a skin is applied, since the clones become their children.
    /// </summary>
    private static (Scene, PlayerSkinManager) Player()
    {
        var scene = new Scene(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        var player = scene.CreateObject("Player").AddComponent<PlayerSkinManager>();
        player.SkinContainer = scene.CreateObject("Skin").transform;
        player.SkinGarderobContainer = scene.CreateObject("WardrobeSkin").transform;
        player.TrailContainer = scene.CreateObject("Trail").transform;
        player.TrailGarderoubSkinContainer = scene.CreateObject("WardrobeTrail").transform;
        player.defaultFlagPlayerSkin = SkinTemplates.For("flag", new SkinLook { shape = LookShape.FlagCloth, colors = ["#FF0000"] });
        return (scene, player);
    }

    /// <summary>
    /// Leaves out children already marked as destroyed, so the result lists just the live clones in
    /// child order.
    /// </summary>
    private static string[] Names(Transform t) => t.children.Where(c => !c.gameObject.IsDestroyed).Select(c => c.name).ToArray();

    [Fact]
    public void Applying_skins_keeps_one_clone_each_and_balls_and_trails_apart()
    {
        var (scene, player) = Player();
        var a = SkinTemplates.For("A", new SkinLook { colors = ["#FF0000"] });
        var b = SkinTemplates.For("B", new SkinLook { colors = ["#00FF00"] });
        var trail = SkinTemplates.For("T", new SkinLook { shape = LookShape.Ribbon, colors = ["#0000FF"] });

        player.ApplySkin(ItemType.BallSkin, a);
        player.ApplySkin(ItemType.TrailSkin, trail);
        // The second ball comes after the trail, so a ball change that also cleared trails would
        // show up below.
        player.ApplySkin(ItemType.BallSkin, b);
        // Taken before the step, to show that the end of the frame removes the old ball and leaves
        // this trail clone in place.
        var trailClone = player.currentPlayerTrailSkin;
        Assert.False(player.SkinContainer!.GetChild(0).gameObject.activeSelf); // the old ball is hidden at once
        scene.Step(0.016f);

        Assert.Equal(["B"], Names(player.SkinContainer));
        Assert.Equal(["B"], Names(player.SkinGarderobContainer!));
        Assert.Equal(["T"], Names(player.TrailContainer!));
        Assert.Same(trailClone, player.currentPlayerTrailSkin);

        // The flag takes the ball's place on the racer and in the wardrobe, while the trail must
        // survive.
        player.ApllyFlagSkin();
        scene.Step(0.016f);
        Assert.Equal(["flag"], Names(player.SkinContainer));
        Assert.Equal(["flag"], Names(player.SkinGarderobContainer!));
        Assert.Equal(["T"], Names(player.TrailGarderoubSkinContainer!));
    }

    [Fact]
    public void The_trail_switch_hides_only_the_racers_trail()
    {
        var (_, player) = Player();
        // One call fills both current trail fields. The switch below may change only the racer's
        // clone, and the wardrobe's has to stay active.
        player.ApplyTrailSkin(SkinTemplates.For("T", new SkinLook { shape = LookShape.Ribbon, colors = ["#0000FF"] }));

        player.EnableTrail(false);
        Assert.False(player.currentPlayerTrailSkin!.activeInHierarchy);
        Assert.True(player.currentGarderobTrailPlayerSkin!.activeInHierarchy);
        player.EnableTrail(true);
        Assert.True(player.currentPlayerTrailSkin.activeInHierarchy);
    }

    [Fact]
    public void A_look_template_builds_its_body_and_parts_and_a_flag_material_reaches_the_body()
    {
        var scene = new Scene();
        // A scale with one number applies to all three axes: [0.25] is expected below as (0.25,
        // 0.25, 0.25).
        var ear = new SkinLook { shape = LookShape.Cone, colors = ["#111111"], position = [0.3f, 0.4f, 0], scale = [0.25f] };
        var look = new SkinLook { colors = ["#FFFFFF"], parts = [ear] };
        var clone = scene.Instantiate(SkinTemplates.For("Kitty", look));

        var views = clone.GetComponentsInChildren<SkinLookView>();
        // The body's view comes before those of its parts, which is what lets the lines below use
        // views[0] for the body and views[1] for the ear.
        Assert.Equal([look, ear], views.Select(v => v.look));
        var part = views[1].transform;
        Assert.Equal(new System.Numerics.Vector3(0.3f, 0.4f, 0), part.localPosition);
        Assert.Equal(new System.Numerics.Vector3(0.25f), part.localScale);

        var flag = new SkinLook { shape = LookShape.FlagCloth, pattern = LookPattern.Saltire, colors = ["#0000FF", "#FFFFFF"] };
        int before = views[0].version;
        SkinLookView.SetMaterial(clone, flag);
        Assert.Same(flag, views[0].Surface);
        // The flag covers the body only; a part keeps its own look as its surface.
        Assert.Same(ear, views[1].Surface);
        Assert.True(views[0].version > before);
    }
}
