/*
 * Turns the catalogue JSON into checked skin data and hands it to the components that use it. Load
 * and Parse both end in Check, and the private constructor relies on that: it reads lists and
 * looks without null tests and gets one template for each look. The ApplyTo overloads then fill
 * the store, the shop rules and the two skin components. Templates are shared between the
 * components filled, while price dictionaries and item records are made anew on each call. List
 * order carries meaning, because a skin's position becomes its id in the store.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>One authored ball or trail skin of the shop.</summary>
public sealed class CatalogueSkin
{
    public string name = "";
    public SkinQuality quality;

    /// <summary>The free skin every player starts with; exactly one per list, and it comes first.</summary>
    public bool isDefault;

    public SkinLook look = new();
}

/// <summary>The catalogue file as authored: skins, bot looks, prices and progression tuning.</summary>
public sealed class CatalogueData
{
    /// <summary>
    /// The maps, lists and looks are nullable because the file may leave them out. Check rejects a
    /// missing one with two exceptions: botTrails may be absent, and so may rareBallOrder as long
    /// as no ball is Rare.
    /// </summary>
    public Dictionary<ItemType, int>? startCost;
    public Dictionary<ItemType, int>? costMultiply;
    public int levelCountForReward;
    public int debugCoins;
    public int trailChance;
    public CatalogueSkin[]? ballSkins;
    public CatalogueSkin[]? trailSkins;

    /// <summary>Names of the rare balls in the order the progression awards them.</summary>
    public string[]? rareBallOrder;

    public SkinLook[]? botSkins;
    public SkinLook[]? botTrails;
    public SkinLook[]? flagSkins;
    public SkinLook? botFlagBody;
    public SkinLook? playerFlagSkin;
    public SkinLook? squidSkin;
}

/// <summary>
/// The checked skin catalogue with a template for every look. It fills the authored fields of the store, the shop
/// rules and the two skin components; each store gets fresh item records, so run-time flags are never shared
/// between stores.
/// </summary>
public sealed class Catalogue
{
    public const string FileName = "catalogue.json";

    private readonly Template[] _ballTemplates, _trailTemplates, _botTemplates, _botTrailTemplates;
    /// <summary>
    /// Positions in BallSkins in award order, so that ApplyTo can pick the matching records out of
    /// each store's own new list.
    /// </summary>
    private readonly int[] _rareOrder;

    private Catalogue(CatalogueData data, string file)
    {
        Data = data;
        File = file;
        BallSkins = data.ballSkins!;
        TrailSkins = data.trailSkins!;
        _ballTemplates = BallSkins.Select(s => SkinTemplates.For("Ball " + s.name, s.look)).ToArray();
        _trailTemplates = TrailSkins.Select(s => SkinTemplates.For("Trail " + s.name, s.look)).ToArray();
        _botTemplates = data.botSkins!.Select((l, i) => SkinTemplates.For("Bot ball " + i, l)).ToArray();
        // Absent bot trails become an empty array, so SkinManager gets an empty list rather than
        // null.
        _botTrailTemplates = (data.botTrails ?? []).Select((l, i) => SkinTemplates.For("Bot trail " + i, l)).ToArray();
        BotFlagBody = SkinTemplates.For("Bot flag body", data.botFlagBody!);
        PlayerFlagSkin = SkinTemplates.For("Flag character", data.playerFlagSkin!);
        SquidSkin = SkinTemplates.For("Squid character", data.squidSkin!);
        // Turns names into positions: with balls A, B, C and the order C, B the result is 2, 1.
        // FindIndex gives -1 for an unknown name, which would make ApplyTo fail on its list
        // access; Check rules that out beforehand.
        _rareOrder = (data.rareBallOrder ?? []).Select(n => Array.FindIndex(data.ballSkins!, s => s.name == n)).ToArray();
    }

    public CatalogueData Data { get; }
    public string File { get; }

    /// <summary>Every ball skin in shop order, with its look.</summary>
    public IReadOnlyList<CatalogueSkin> BallSkins { get; }

    /// <summary>Every trail skin in shop order, with its look.</summary>
    public IReadOnlyList<CatalogueSkin> TrailSkins { get; }

    public IReadOnlyList<Template> BallTemplates => _ballTemplates;
    public IReadOnlyList<Template> TrailTemplates => _trailTemplates;
    public IReadOnlyList<Template> BotTemplates => _botTemplates;
    public IReadOnlyList<Template> BotTrailTemplates => _botTrailTemplates;
    public Template BotFlagBody { get; }
    public Template PlayerFlagSkin { get; }
    public Template SquidSkin { get; }

    /// <summary>Loads <c>assets/catalogue.json</c> (or <paramref name="path"/>) and checks it.</summary>
    public static Catalogue Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        return Check(AssetFile.Load(path, AssetJson.Default.CatalogueData), path);
    }

    public static Catalogue Parse(string json, string fileName) => Check(AssetFile.Parse(json, fileName, AssetJson.Default.CatalogueData), fileName);

    /// <summary>
    /// The order of the checks matters: CheckSkins has to pass before the rare order looks up names
    /// and qualities in ballSkins. The code after a Require treats its condition as true, hence the
    /// null-forgiving marks. The catalogue, with its templates, is built only once the last check
    /// has passed.
    /// </summary>
    private static Catalogue Check(CatalogueData d, string f)
    {
        CheckPrices(d.startCost, f, "startCost");
        CheckPrices(d.costMultiply, f, "costMultiply");
        // Stored ball prices up to 499 are old prices and get raised by 400 at load; a start price there would be
        // raised again on every start.
        AssetFile.Require(d.startCost![ItemType.BallSkin] >= 500, f, "startCost.BallSkin",
            "must be at least 500 (lower stored ball prices count as old prices and are raised at load)");
        // The first check gives the low end its own message and the second adds the ceiling of
        // 1000; debugCoins follows the same pattern.
        AssetFile.Require(d.levelCountForReward >= 1, f, "levelCountForReward", "must be at least 1");
        AssetFile.RequireRange(d.levelCountForReward, 1, 1000, f, "levelCountForReward");
        AssetFile.Require(d.debugCoins >= 0, f, "debugCoins", "must not be negative");
        AssetFile.RequireRange(d.debugCoins, 0, 10_000_000, f, "debugCoins");
        AssetFile.RequireRange(d.trailChance, -1, 9, f, "trailChance");
        CheckSkins(d.ballSkins, f, "ballSkins", trails: false);
        CheckSkins(d.trailSkins, f, "trailSkins", trails: true);

        var balls = d.ballSkins!;
        var order = d.rareBallOrder ?? [];
        // Serves twice: Add returns false for a repeated name, and the loop over the balls uses
        // the finished set to find Rare balls nobody listed. Ordinal comparison makes names that
        // differ in case different names.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < order.Length; i++)
        {
            var field = $"rareBallOrder[{i}]";
            var ball = Array.Find(balls, s => s.name == order[i]);
            AssetFile.Require(ball != null, f, field, $"'{order[i]}' is not a ball skin");
            AssetFile.Require(ball!.quality == SkinQuality.Rare, f, field, $"'{order[i]}' is not a Rare ball");
            AssetFile.Require(seen.Add(order[i]), f, field, $"'{order[i]}' is listed twice");
        }
        // The other direction of the same rule. The loop above proves that each listed name is a
        // Rare ball, this one that each Rare ball is listed; together with unique names, the order
        // holds each Rare ball exactly once.
        for (int i = 0; i < balls.Length; i++)
            AssetFile.Require(balls[i].quality != SkinQuality.Rare || seen.Contains(balls[i].name), f,
                $"ballSkins[{i}].quality", $"the Rare ball '{balls[i].name}' is missing from rareBallOrder, so it could never be earned");

        CheckLooks(d.botSkins, f, "botSkins", required: true);
        CheckLooks(d.botTrails, f, "botTrails", required: false);
        if (d.botTrails != null)
            for (int i = 0; i < d.botTrails.Length; i++)
                AssetFile.Require(d.botTrails[i].shape == LookShape.Ribbon, f, $"botTrails[{i}].shape", "a trail must be a Ribbon");
        CheckLooks(d.flagSkins, f, "flagSkins", required: true);
        CheckLook(d.botFlagBody, f, "botFlagBody");
        CheckLook(d.playerFlagSkin, f, "playerFlagSkin");
        CheckLook(d.squidSkin, f, "squidSkin");
        return new Catalogue(d, f);
    }

    private static void CheckPrices(Dictionary<ItemType, int>? prices, string f, string field)
    {
        AssetFile.Require(prices != null, f, field, "is missing");
        // Walks the enum instead of the map, so a value added to ItemType needs a price in both
        // startCost and costMultiply before the file loads again.
        foreach (var type in Enum.GetValues<ItemType>())
        {
            AssetFile.Require(prices!.TryGetValue(type, out var v), f, $"{field}.{type}", "is missing");
            AssetFile.Require(v >= 1, f, $"{field}.{type}", $"{v} is below 1");
            AssetFile.RequireRange(v, 1, 1_000_000, f, $"{field}.{type}");
        }
    }

    private static void CheckSkins(CatalogueSkin[]? skins, string f, string field, bool trails)
    {
        // The pattern is false for null as well as for an empty array, so both get the same
        // message.
        AssetFile.Require(skins is { Length: > 0 }, f, field, "needs at least one skin");
        var names = new HashSet<string>(StringComparer.Ordinal);
        int defaults = 0;
        for (int i = 0; i < skins!.Length; i++)
        {
            var s = skins[i];
            var at = $"{field}[{i}]";
            AssetFile.Require(s != null, f, at, "is empty");
            AssetFile.Require(!string.IsNullOrWhiteSpace(s!.name), f, at + ".name", "is missing");
            AssetFile.Require(names.Add(s.name), f, at + ".name", $"'{s.name}' is used twice");
            AssetFile.Require(s.look != null, f, at + ".look", "is missing");
            s.look!.Validate(f, at + ".look");
            // Compares two booleans to cover both lists in one test: a Ribbon among the balls
            // gives true against false, any other shape among the trails gives false against true,
            // and both fail.
            AssetFile.Require((s.look.shape == LookShape.Ribbon) == trails, f, at + ".look.shape",
                trails ? "a trail must be a Ribbon" : "a ball cannot be a Ribbon");
            if (trails)
                AssetFile.Require(s.quality == SkinQuality.Common, f, at + ".quality", "trails are Common only");
            if (!s.isDefault) continue;
            defaults++;
            // Counted before the position is tested, so defaults at 0 and 3 are reported as a
            // second default, while a single default at 3 is reported as not coming first.
            AssetFile.Require(defaults == 1, f, at + ".isDefault", "a second default; exactly one skin is the default");
            AssetFile.Require(i == 0, f, at + ".isDefault", "the default must come first");
            AssetFile.Require(s.quality == SkinQuality.Common, f, at + ".quality", "the default must be Common");
        }
        // More than one default has already failed inside the loop, so what this catches is a list
        // with none.
        AssetFile.Require(defaults == 1, f, field + "[0].isDefault", "no default; the first skin must be the default");
    }

    private static void CheckLooks(SkinLook[]? looks, string f, string field, bool required)
    {
        // An optional list may be null or empty, but the looks it does hold are checked like those
        // of a required one.
        AssetFile.Require(!required || looks is { Length: > 0 }, f, field, "needs at least one look");
        if (looks == null) return;
        for (int i = 0; i < looks.Length; i++) CheckLook(looks[i], f, $"{field}[{i}]");
    }

    private static void CheckLook(SkinLook? look, string f, string field)
    {
        AssetFile.Require(look != null, f, field, "is missing");
        look!.Validate(f, field);
    }

    // ---- filling components ---------------------------------------------------------------------------------

    /// <summary>Fresh item records, tuning and rare order for a store, then its catalogue maps and ids.</summary>
    public void ApplyTo(PlayerDataStorage store)
    {
        // These records are new and still locked, so apply the catalogue before the store loads
        // its data. Applying it again later would replace the records that carry the player's
        // unlock flags.
        store.playerSkins = BallSkins.Select((s, i) => Item(ItemType.BallSkin, s, _ballTemplates[i])).ToList();
        store.trailSkins = TrailSkins.Select((s, i) => Item(ItemType.TrailSkin, s, _trailTemplates[i])).ToList();
        // Takes the objects from playerSkins instead of making new ones, so a flag set on a rare
        // ball shows in both lists.
        store.RareBallSkin = _rareOrder.Select(i => store.playerSkins[i]).ToList();
        store.startCost = new Dictionary<ItemType, int>(Data.startCost!);
        store.levelCountForReward = Data.levelCountForReward;
        store.debugCoins = Data.debugCoins;
        // Has to come last, because it derives ids, maps and defaults from the two lists set
        // above.
        store.EditorInit();
    }

    /// <summary>
    /// Copies the map, so a change made by the shop does not reach Data or another shop.
    /// </summary>
    public void ApplyTo(ShopController shop) => shop.costMultiply = new Dictionary<ItemType, int>(Data.costMultiply!);

    public void ApplyTo(SkinManager skins)
    {
        // The arrays are copied but the templates in them are not: replacing an element stays
        // local to this manager, while changing a template affects all its users.
        skins.skins = _botTemplates.ToArray();
        skins.trails = _botTrailTemplates.ToArray();
        skins.trailChance = Data.trailChance;
        skins.flagSkin = Data.flagSkins!.ToArray();
        skins.defaultSkin = BotFlagBody;
    }

    public void ApplyTo(PlayerSkinManager player)
    {
        player.defaultFlagPlayerSkin = PlayerFlagSkin;
        player.SquidSkin = SquidSkin;
    }

    /// <summary>
    /// Leaves the id and the unlock flags alone: EditorInit assigns the id from the list position,
    /// and the store sets the flags from the saved record or on a first run.
    /// </summary>
    private static BallSkin Item(ItemType type, CatalogueSkin s, Template template) => new()
    {
        itemType = type,
        quality = s.quality,
        isSelected = s.isDefault,
        skinIcon = s.look,
        skinObj = template,
    };
}
