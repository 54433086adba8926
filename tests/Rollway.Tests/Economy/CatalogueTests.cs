/*
 * Checks the authored catalogue of skins and prices for enough content and for looks that can be
 * told apart, and checks that bad data is refused with the field named. The first two tests share
 * one loaded catalogue. The failure cases start from the JSON of EconomyRig instead, apply one
 * edit written as path=value, and expect Catalogue.Parse to throw.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.Economy;

public class CatalogueTests
{
    /// <summary>
    /// Loaded on first use, so a file that fails to load fails the tests that read it and not the
    /// static initialiser of the whole class.
    /// </summary>
    private static readonly Lazy<Catalogue> Authored = new(() => Catalogue.Load());

    [Fact]
    public void The_authored_catalogue_holds_the_shop_and_bot_looks()
    {
        var c = Authored.Value;
        Assert.True(c.BallSkins.Count >= 24);
        Assert.True(c.BallSkins.Count(s => s.quality == SkinQuality.Rare) >= 6);
        Assert.True(c.TrailSkins.Count >= 10);
        Assert.True(c.BallSkins[0].isDefault && c.TrailSkins[0].isDefault);
        Assert.True(c.Data.flagSkins!.Select(f => f.pattern).Distinct().Count() >= 12);
        Assert.True(c.Data.botSkins!.Length >= 5, "five bots race in a level; fewer looks would repeat");

        var store = new Scene().CreateObject("store").AddComponent<PlayerDataStorage>();
        c.ApplyTo(store);
        Assert.Equal("BallSkin26", store.playerSkins[26].id);
        // This catches a common ball in the rare list; the count after it catches a missing one.
        Assert.All(store.RareBallSkin, b => Assert.Equal(SkinQuality.Rare, b.quality));
        Assert.Equal(c.BallSkins.Count(s => s.quality == SkinQuality.Rare), store.RareBallSkin.Count);
    }

    // Two looks read as different at a glance when their models differ in shape or parts, or their painted
    // surfaces differ clearly over a good share of the picture.
    public static TheoryData<string> Lists => new() { "ballSkins", "trailSkins", "flagSkins", "botSkins" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_look_in_a_list_is_distinct_at_a_glance(string list)
    {
        var looks = list switch
        {
            "ballSkins" => Authored.Value.BallSkins.Select(s => s.look).ToArray(),
            "trailSkins" => Authored.Value.TrailSkins.Select(s => s.look).ToArray(),
            "flagSkins" => Authored.Value.Data.flagSkins!,
            _ => Authored.Value.Data.botSkins!,
        };
        var pictures = looks.Select(Picture).ToArray();
        for (int i = 0; i < looks.Length; i++)
            for (int j = i + 1; j < looks.Length; j++)
            {
                // Different models are distinct enough, so paint is compared only between looks of
                // the same model.
                if (Model(looks[i]) != Model(looks[j])) continue;
                // Counts pixels that differ clearly. Of 512 pixels more than 512 / 5 = 102 must
                // differ, so 103 is the least that passes.
                int differing = pictures[i].Zip(pictures[j]).Count(p => Distance(p.First, p.Second) > 0.25f);
                Assert.True(differing > pictures[i].Length / 5, $"{list}[{i}] and {list}[{j}] look alike");
            }
    }

    /// <summary>
    /// Builds a signature from shape, texture and, recursively, the parts in their order. Colours
    /// are left out, so two looks that differ only in paint get the same one and go on to the
    /// picture comparison. Null parts count as none.
    /// </summary>
    private static string Model(SkinLook l) =>
        $"{l.shape}{l.texture}({string.Join(",", (l.parts ?? []).Select(Model))})";

    private static Color[] Picture(SkinLook look)
    {
        var px = new Color[32 * 16];
        SkinPainter.Paint(look, 32, 16, px);
        return px;
    }

    /// <summary>
    /// Sums the differences of all four channels, so 0.25 can be passed by one channel alone or by
    /// a little over 0.06 in each.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a);

    /// <summary>
    /// What is wrong, the edit, and the field to be named. The field is not always the edited one:
    /// cutting the rare list down to r0 is reported at ballSkins[5], a rare ball the list no longer
    /// holds.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "a second default ball", "$.ballSkins[1].isDefault=true", "ballSkins[1].isDefault" },
        { "no default trail", "$.trailSkins[0].isDefault=false", "trailSkins[0].isDefault" },
        { "the rare list names a common ball", "$.rareBallOrder[0]=\"c1\"", "rareBallOrder[0]" },
        { "the rare list names no ball", "$.rareBallOrder[1]=\"nobody\"", "rareBallOrder[1]" },
        { "a rare ball outside the rare list", "$.rareBallOrder=[\"r0\"]", "ballSkins[5].quality" },
        { "a free trail", "$.startCost.TrailSkin=0", "startCost.TrailSkin" },
        { "a price step below 1", "$.costMultiply.BallSkin=-5", "costMultiply.BallSkin" },
        { "a ball start price the migration would raise", "$.startCost.BallSkin=300", "startCost.BallSkin" },
        { "a bad colour", "$.ballSkins[2].look.colors[0]=\"#12345\"", "ballSkins[2].look.colors[0]" },
        { "a rare trail", "$.trailSkins[2].quality=\"Rare\"", "trailSkins[2].quality" },
        { "two balls of one name", "$.ballSkins[3].name=\"c2\"", "ballSkins[3].name" },
        { "an unknown member", "$.ballSkins[1].hat=1", "$.ballSkins[1].hat" },
        { "a scale beyond a float (infinity after conversion)", "$.ballSkins[1].look.scale=[1e308]", "ballSkins[1].look.scale[0]" },
        { "a part placed thousands of units away", "$.ballSkins[2].look.position=[0,3e38,0]", "ballSkins[2].look.position[1]" },
        { "a ribbon width beyond a float", "$.trailSkins[1].look.width=1e39", "trailSkins[1].look.width" },
        { "a price no one could pay", "$.startCost.BallSkin=2000000000", "startCost.BallSkin" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_stops_start_up_naming_the_field(string _, string edit, string field)
    {
        // Parsed anew for each row, so one row's edit cannot reach another.
        var doc = JsonNode.Parse(EconomyRig.CatalogueJson())!;
        Apply(doc, edit);
        var e = Assert.Throws<AssetException>(() => Catalogue.Parse(doc.ToJsonString(), "catalogue.json"));
        Assert.Equal("catalogue.json", e.File);
        Assert.Equal(field, e.Field);
    }

    // "$.a.b[1].c=value": sets one member of the document.
    private static void Apply(JsonNode doc, string edit)
    {
        // Splits at the first equals sign, so a value may contain further ones.
        var (path, value) = (edit[..edit.IndexOf('=')], edit[(edit.IndexOf('=') + 1)..]);
        // Drops the leading "$." and makes each index a step of its own:
        // "$.ballSkins[2].look.colors[0]" becomes ballSkins, [2], look, colors, [0].
        var steps = path[2..].Replace("[", ".[").Split('.');
        JsonNode node = doc;
        for (int i = 0; i < steps.Length - 1; i++) node = Step(node, steps[i])!;
        var last = steps[^1];
        var parsed = JsonNode.Parse(value);
        // An index replaces an existing array element, while a name sets a member and adds it if
        // absent, which is how the unknown "hat" gets in.
        if (last.StartsWith('[')) node.AsArray()[int.Parse(last[1..^1])] = parsed;
        else node.AsObject()[last] = parsed;

        static JsonNode? Step(JsonNode n, string s) => s.StartsWith('[') ? n.AsArray()[int.Parse(s[1..^1])] : n[s];
    }
}
