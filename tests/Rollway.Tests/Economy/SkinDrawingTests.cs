/*
 * Checks that skin looks turn into the right renderers, that clones share meshes, textures and
 * materials, and that icons are cached and can be told apart. Tests that draw in a scene take its
 * SkinDrawing, instantiate catalogue templates and compare what the renderers hold with what
 * MeshFor, MaterialFor and TextureFor return. Those comparisons are by reference, because sharing
 * is the point. Other tests cover replacing skins on a player, the waving cloth and a view whose
 * look changes in place.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Economy;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters to the
/// cloth test because it counts allocations.
/// </summary>
[Collection(nameof(Rollway.Tests.AllocationCollection))]
public class SkinDrawingTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so they change clones and must leave the
    /// catalogue's own looks as they are.
    /// </summary>
    private static readonly Catalogue Authored = Catalogue.Load();

    /// <summary>
    /// The flag skins are not among these: they are laid over BotFlagBody as materials and are
    /// counted separately.
    /// </summary>
    private static IEnumerable<Template> EveryTemplate(Catalogue c) =>
        c.BallTemplates.Concat(c.TrailTemplates).Concat(c.BotTemplates).Concat(c.BotTrailTemplates)
            .Append(c.BotFlagBody).Append(c.PlayerFlagSkin).Append(c.SquidSkin);

    /// <summary>
    /// Flattens a look into itself followed by its parts, at any depth. A look with two plain parts
    /// gives three entries, which matches one view and one renderer for each.
    /// </summary>
    private static IEnumerable<SkinLook> Tree(SkinLook look) => look.parts == null ? [look] : look.parts.SelectMany(Tree).Prepend(look);

    [Fact]
    public void Every_catalogue_look_is_drawn_from_resources_built_once_and_shared_by_its_clones()
    {
        var scene = TestScene.Create();
        var drawing = SkinDrawing.Of(scene);
        // Two clones of each template would double the counters if resources were built per clone.
        // ToList forces the cloning to happen here, before the counters are read on the next line.
        var clones = EveryTemplate(Authored).SelectMany(t => new[] { scene.Instantiate(t), scene.Instantiate(t) }).ToList();
        int meshes = drawing.meshesBuilt, textures = drawing.texturesBuilt, materials = drawing.materialsBuilt;

        foreach (var view in clones.SelectMany(c => c.GetComponentsInChildren<SkinLookView>()))
        {
            var go = view.gameObject;
            if (view.look.shape == LookShape.Ribbon)
            {
                // A ribbon is drawn by a TrailRenderer alone, so it must have no MeshRenderer, and
                // the mesh checks further down are skipped for it.
                var trail = go.GetComponent<TrailRenderer>();
                Assert.NotNull(trail);
                Assert.Same(drawing.TextureFor(view.look), trail.texture);
                Assert.Equal(view.look.width, trail.startWidth, 4);
                Assert.Equal(view.look.time, trail.time, 4);
                Assert.Null(go.GetComponent<MeshRenderer>());
                continue;
            }
            var filter = go.GetComponent<MeshFilter>()!;
            Assert.Same(drawing.MeshFor(view.look.shape), filter.mesh);
            if (view.look.shape == LookShape.Sphere)
            {
                // A few sizes from the camera a ball draws the shared middle sphere, far from it the lighter one.
                Assert.Same(drawing.FarSphere, filter.farMesh);
                Assert.Same(drawing.MidSphere, filter.midMesh);
                var at = go.transform.position;
                float size = go.transform.lossyScale.X;
                // Distances are given in multiples of the ball's own size. Points at 0.9 and 1.1
                // times each limit fall on either side of the switch: for a ball of size 2, 1.1 ×
                // MidDistance is 2.2 × MidDistance in scene units and already shows the middle
                // sphere.
                foreach (var (sizes, expected) in new[]
                         {
                             (0f, filter.mesh), (SkinDrawing.MidDistance * 0.9f, filter.mesh), (SkinDrawing.MidDistance * 1.1f, drawing.MidSphere),
                             (SkinDrawing.FarDistance * 0.9f, drawing.MidSphere), (SkinDrawing.FarDistance * 1.1f, drawing.FarSphere),
                         })
                    Assert.Same(expected, filter.MeshSeenFrom(at + new Vector3(0, 0, sizes * size)));
                // The far sphere must have less than a third of the full sphere's triangles and
                // the middle one less than two thirds. Multiplying both sides keeps this in whole
                // numbers.
                Assert.True(drawing.FarSphere.triangleCount * 3 < filter.mesh!.triangleCount);
                Assert.True(drawing.MidSphere.triangleCount * 3 < filter.mesh.triangleCount * 2);
            }
            else
            {
                // Shapes other than the sphere have no lighter versions, so they keep one mesh at
                // any distance.
                Assert.Null(filter.farMesh);
                Assert.Null(filter.midMesh);
            }
            var material = go.GetComponent<MeshRenderer>()!.material;
            Assert.Same(drawing.MaterialFor(view.look), material);
            Assert.Same(drawing.TextureFor(view.look), material.texture);
        }

        // Gathers the looks from the catalogue data instead of the clones, which gives the
        // counters an independent number to match.
        var looks = Authored.BallSkins.Concat(Authored.TrailSkins).Select(s => s.look)
            .Concat(Authored.Data.botSkins!).Concat(Authored.Data.botTrails!)
            .Append(Authored.Data.botFlagBody!).Append(Authored.Data.playerFlagSkin!).Append(Authored.Data.squidSkin!)
            .SelectMany(Tree).ToList();
        // Each look needs its own texture, ribbons included. Materials are counted for the looks
        // that are not ribbons, and meshes once per distinct shape, so ten balls add one mesh. The
        // lighter spheres are not part of the mesh count.
        Assert.Equal(looks.Count, textures);
        Assert.Equal(looks.Count(l => l.shape != LookShape.Ribbon), materials);
        Assert.Equal(looks.Where(l => l.shape != LookShape.Ribbon).Select(l => l.shape).Distinct().Count(), meshes);

        // Another round of clones, the flags as materials and every icon add nothing but the flags' own pictures.
        foreach (var t in EveryTemplate(Authored)) scene.Instantiate(t);
        foreach (var flag in Authored.Data.flagSkins!) SkinLookView.SetMaterial(scene.Instantiate(Authored.BotFlagBody), flag);
        Assert.Equal(meshes, drawing.meshesBuilt);
        Assert.Equal(textures + Authored.Data.flagSkins!.Length, drawing.texturesBuilt);
        var icon = drawing.IconFor(Authored.BallSkins[0].look);
        // The second request must return the same texture object, so an icon is painted once per
        // look.
        Assert.Same(icon, drawing.IconFor(Authored.BallSkins[0].look));
    }

    [Fact]
    public void A_flag_material_repaints_the_body_and_taking_it_off_brings_the_look_back()
    {
        var scene = TestScene.Create();
        var drawing = SkinDrawing.Of(scene);
        var bot = scene.Instantiate(Authored.BotFlagBody);
        var renderer = bot.GetComponentInChildren<MeshRenderer>()!;
        var body = Authored.Data.botFlagBody!;
        var flag = Authored.Data.flagSkins![2];

        SkinLookView.SetMaterial(bot, flag);
        Assert.Same(drawing.MaterialFor(flag), renderer.material);
        // A flag material changes the surface only: the renderer still draws the mesh of the
        // body's own shape.
        Assert.Same(drawing.MeshFor(body.shape), renderer.filter!.mesh);

        // With no material set, the view falls back to its own look and picks up the body's shared
        // material again.
        bot.GetComponentInChildren<SkinLookView>()!.material = null;
        Assert.Same(drawing.MaterialFor(body), renderer.material);
    }

    /// <summary>
    /// Clones are parented to these four containers, so they are assigned before any skin is
    /// applied.
    /// </summary>
    private static (Scene scene, PlayerSkinManager player) Player()
    {
        var scene = TestScene.Create();
        var player = scene.CreateObject("Player").AddComponent<PlayerSkinManager>();
        player.SkinContainer = scene.CreateObject("Skin").transform;
        player.SkinGarderobContainer = scene.CreateObject("WardrobeSkin").transform;
        player.TrailContainer = scene.CreateObject("Trail").transform;
        player.TrailGarderoubSkinContainer = scene.CreateObject("WardrobeTrail").transform;
        Authored.ApplyTo(player);
        return (scene, player);
    }

    /// <summary>
    /// Counts components that are enabled on active objects. An old clone that is hidden but still
    /// waiting for destruction is therefore left out, though it remains a child.
    /// </summary>
    private static int Drawn<T>(Transform container) where T : Component =>
        container.gameObject.GetComponentsInChildren<T>().Count(c => c.isActiveAndEnabled);

    [Theory]
    [InlineData(ItemType.BallSkin, 11)]
    [InlineData(ItemType.TrailSkin, 3)]
    public void Applying_a_skin_twice_leaves_one_drawn_clone_on_the_racer_and_one_on_the_preview(ItemType type, int index)
    {
        var (scene, player) = Player();
        var item = type == ItemType.BallSkin ? Authored.BallSkins[index] : Authored.TrailSkins[index];
        var template = type == ItemType.BallSkin ? Authored.BallTemplates[index] : Authored.TrailTemplates[index];
        // Each look in the tree gives one renderer, so this is how many a single clone should
        // draw.
        int perClone = Tree(item.look).Count();
        var (racer, preview) = type == ItemType.BallSkin
            ? (player.SkinContainer!, player.SkinGarderobContainer!)
            : (player.TrailContainer!, player.TrailGarderoubSkinContainer!);

        player.ApplySkin(type, template);
        scene.Step(0.02f);
        // Applies the same template again without a step afterwards, so the first pair may still
        // sit in the containers while the drawn counts are taken.
        player.ApplySkin(type, template);

        // The first pair leaves the picture at once, before it is destroyed at the end of the frame.
        foreach (var container in new[] { racer, preview })
        {
            if (type == ItemType.BallSkin) Assert.Equal(perClone, Drawn<MeshRenderer>(container));
            else Assert.Equal(perClone, Drawn<TrailRenderer>(container));
        }
        scene.Step(0.02f);
        // After the step the old clone must be gone from the container, not merely hidden, so the
        // raw child count is used.
        Assert.Equal(1, racer.childCount);
        Assert.Equal(1, preview.childCount);
        // Ball clones on the racer and the preview both register: a look with two parts gives 2 ×
        // 3 = 6. Trails use TrailRenderers, which this count does not include, hence 0.
        int expected = type == ItemType.BallSkin ? 2 * perClone : 0;
        Assert.Equal(expected, RenderRegistry.Of(scene).meshRendererCount);
    }

    [Fact]
    public void Flags_share_one_cloth_that_waves_at_the_fly_and_stays_at_the_hoist_without_allocating()
    {
        var scene = TestScene.Create();
        var a = scene.Instantiate(SkinTemplates.For("A", Authored.Data.flagSkins![0]));
        var b = scene.Instantiate(SkinTemplates.For("B", Authored.Data.flagSkins[1]));
        var cloth = a.GetComponentInChildren<MeshFilter>()!.mesh!;
        // Both flags hold the same mesh object, so moving its vertices once waves them all.
        Assert.Same(cloth, b.GetComponentInChildren<MeshFilter>()!.mesh);
        // A copy is needed because the wave moves this mesh's vertices; a reference to the live
        // array would be compared with itself.
        var rest = (Vector3[])cloth.vertices.Clone();

        // A first run gets one-time allocations out of the way before the measured one.
        scene.Run(30);
        Assert.Equal(0, Allocations.Steady(() => scene.Run(60)));

        var now = cloth.vertices;
        for (int i = 0; i < rest.Length; i++)
        {
            // The cloth spans X from about -0.5 at the hoist to 0.5 at the fly, and 0.499 leaves
            // room for rounding. Hoist vertices must match exactly, while at the fly one vertex
            // moved by more than 0.01 in Z is enough.
            if (rest[i].X <= -0.499f) Assert.Equal(rest[i], now[i]);
        }
        Assert.Contains(Enumerable.Range(0, rest.Length), i => rest[i].X >= 0.499f && MathF.Abs(now[i].Z - rest[i].Z) > 0.01f);
    }

    [Fact]
    public void A_view_whose_look_turns_from_a_ball_into_a_ribbon_keeps_only_the_renderer_it_needs()
    {
        var scene = TestScene.Create();
        var clone = scene.Instantiate(Authored.BallTemplates[0]);
        var view = clone.GetComponentInChildren<SkinLookView>()!;
        var go = view.gameObject;

        // Setting the look swaps the components at once: the checks follow without a scene step.
        view.look = Authored.TrailSkins[1].look;
        Assert.Null(go.GetComponent<MeshRenderer>());
        Assert.Null(go.GetComponent<MeshFilter>());
        Assert.NotNull(go.GetComponent<TrailRenderer>());

        view.look = Authored.Data.playerFlagSkin!.parts![1];
        Assert.Null(go.GetComponent<TrailRenderer>());
        Assert.NotNull(go.GetComponent<SkinClothWave>());
        // Counts what the scene has registered, so the ball's old renderer must also have left the
        // registry when the look became a ribbon.
        Assert.Equal(1, RenderRegistry.Of(scene).meshRendererCount);
    }

    // ---- icons -------------------------------------------------------------------------------------------

    private static Color Centre(Texture t) => t.GetPixel(t.width / 2, t.height / 2);

    [Fact]
    public void Icons_show_the_look_on_a_clear_background_with_the_pictures_middle_in_front()
    {
        var scene = TestScene.Create();
        var drawing = SkinDrawing.Of(scene);
        // A disc in the middle of the picture belongs on the ball's front, where faces and stars are.
        var disc = new SkinLook { pattern = LookPattern.Disc, colors = ["#1040E0", "#F0D020"], texture = LookTexture.Glow };
        var icon = drawing.IconFor(disc);
        Assert.Equal(0f, icon.GetPixel(0, 0).a);
        Assert.Equal(0f, icon.GetPixel(icon.width - 1, icon.height - 1).a);
        var middle = Centre(icon);
        Assert.True(middle.a > 0.99f);
        // The disc colour #F0D020 has red near 0.94 and blue near 0.13, while the ground #1040E0
        // has about 0.06 and 0.88. The two limits therefore tell disc from ground with room for
        // shading.
        Assert.True(middle.r > 0.8f && middle.b < 0.3f, $"the front shows {middle}, not the disc");

        var ribbon = drawing.IconFor(new SkinLook { shape = LookShape.Ribbon, colors = ["#FF8000"], width = 0.5f, time = 0.5f, texture = LookTexture.Glow });
        // Searches the whole icon, so the test does not depend on where the ribbon is painted. The
        // index i is split into column i % width and row i / width.
        Assert.Contains(Enumerable.Range(0, ribbon.width * ribbon.height),
            i => ribbon.GetPixel(i % ribbon.width, i / ribbon.width) is { a: > 0.5f, r: > 0.9f, b: < 0.2f });
    }

    [Fact]
    public void Every_ball_trail_and_flag_icon_of_the_catalogue_differs_from_the_others()
    {
        var drawing = SkinDrawing.Of(TestScene.Create());
        var looks = Authored.BallSkins.Concat(Authored.TrailSkins).Select(s => s.look).Concat(Authored.Data.flagSkins!)
            .Append(Authored.Data.playerFlagSkin!).Append(Authored.Data.squidSkin!).ToList();
        var icons = looks.Select(l => Downsample(drawing.IconFor(l))).ToList();
        // Starting j after i compares each pair once and no icon with itself.
        for (int i = 0; i < icons.Count; i++)
            for (int j = i + 1; j < icons.Count; j++)
                Assert.True(Distance(icons[i], icons[j]) > 0.02f, $"icons {i} and {j} look alike");
    }

    // 16 × 16 premultiplied colours: what is seen at a glance.
    private static Vector3[] Downsample(Texture t)
    {
        const int N = 16;
        var cells = new Vector3[N * N];
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var c = t.GetPixel(x, y);
                // Whole-number division picks the cell: in a 64-pixel-high icon, y = 20 gives row
                // 20 × 16 / 64 = 5, which starts at cell 80. Weighting by alpha makes clear pixels
                // count as black, whatever colour they store.
                cells[y * N / t.height * N + x * N / t.width] += new Vector3(c.r, c.g, c.b) * c.a;
            }
        // One divided by the pixels per cell, which turns sums into averages: a 64 × 64 icon gives
        // 256 / 4096 = 1/16. The average is exact when both sides are multiples of 16.
        float k = (float)(N * N) / (t.width * t.height);
        for (int i = 0; i < cells.Length; i++) cells[i] *= k;
        return cells;
    }

    /// <summary>
    /// The mean colour distance per cell, for arrays of equal length. Five of 256 cells that differ
    /// by 1 give 0.0195 and still count as alike under the 0.02 limit; six give 0.0234 and pass.
    /// </summary>
    private static float Distance(Vector3[] a, Vector3[] b)
    {
        float sum = 0;
        for (int i = 0; i < a.Length; i++) sum += (a[i] - b[i]).Length();
        return sum / a.Length;
    }
}
