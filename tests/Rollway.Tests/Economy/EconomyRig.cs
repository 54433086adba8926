/*
 * Builds a working economy for the tests: one scene object carries the skin component, the shop
 * rules and the store, filled from a small JSON catalogue made in memory. The constructor wires
 * the parts but starts nothing; Init must run before a test uses the shop information or the
 * loaded record. During Init the store receives the advert callbacks of FakeAds, so a test can
 * later look at what was shown and call Finish to play its result. Reported reward progress
 * collects in a list for checking.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.Economy;

/// <summary>A stand-in advert manager: records what is shown and plays the end of a rewarded advert on demand.</summary>
internal sealed class FakeAds
{
    public readonly List<Action<bool, RewardedAdType>> Listeners = new();
    public readonly List<(PLACEMENT_TYPE placement, RewardedAdType reward)> Shown = new();
    public readonly MaxCallbacks Callbacks;

    /// <summary>
    /// The second and fourth callbacks do nothing and the last answers true, so a listener stays
    /// registered once added.
    /// </summary>
    public FakeAds() => Callbacks = new MaxCallbacks(
        l => Listeners.Add(l), _ => { }, (p, r) => Shown.Add((p, r)), () => { }, _ => true);

    /// <summary>Ends the latest rewarded advert.</summary>
    public void Finish(bool success)
    {
        // Needs an earlier show request: with an empty list the index throws.
        var kind = Shown[^1].reward;
        // Walks a copy, so a listener may register another one while it is being called.
        foreach (var l in Listeners.ToArray()) l(success, kind);
    }
}

/// <summary>
/// A store, its shop rules and the player's skin component on a small catalogue: balls BallSkin0..3 common,
/// BallSkin4 and BallSkin5 rare (in that progression order), trails TrailSkin0..2; prices 700/300, steps
/// 200/100, three steps per rare ball.
/// </summary>
internal sealed class EconomyRig
{
    public readonly Scene scene;
    public readonly SettingsStore settings;
    public readonly PlayerDataStorage store;
    public readonly ShopController shop;
    public readonly PlayerSkinManager skins;
    public readonly FakeAds ads = new();
    public ShopInfo? shopInfo;
    public readonly List<(string id, int count, int needed)> rewards = new();
    public readonly Catalogue catalogue;

    /// <summary>
    /// Passing the same settings to a second rig plays a restart. The fixed seed makes random
    /// purchases repeat from run to run.
    /// </summary>
    public EconomyRig(SettingsStore? settings = null, int levelCountForReward = 3, int rares = 2, int seed = 7,
        string? dataFolder = null)
    {
        scene = new Scene(new SystemRandomSource(seed)) { RethrowHookExceptions = true };
        this.settings = settings ?? new SettingsStore();
        catalogue = Catalogue.Parse(CatalogueJson(levelCountForReward, rares), "test-catalogue.json");
        var root = scene.CreateObject("Economy");
        skins = root.AddComponent<PlayerSkinManager>();
        skins.SkinContainer = scene.CreateObject("Skin").transform;
        skins.SkinGarderobContainer = scene.CreateObject("WardrobeSkin").transform;
        skins.TrailContainer = scene.CreateObject("Trail").transform;
        skins.TrailGarderoubSkinContainer = scene.CreateObject("WardrobeTrail").transform;
        catalogue.ApplyTo(skins);
        shop = root.AddComponent<ShopController>();
        catalogue.ApplyTo(shop);
        store = root.AddComponent<PlayerDataStorage>();
        catalogue.ApplyTo(store);
        // Takes the field, because the parameter is null when the caller gave no settings.
        store.settings = this.settings;
        store.dataFolder = dataFolder;
        store.playerSkinManager = skins;
        store.shopController = shop;
    }

    /// <summary>Start-up as the game controller runs it, with an optional UI money listener in its place.</summary>
    public EconomyRig Init(Action<int>? uiListener = null)
    {
        // Must come before the UI listener is added: delegates run in the order they were added,
        // so the shop recomputes availability before the UI hears the balance.
        store.SubscribeOnMoneyChange();
        if (uiListener != null) store.onMoneyUpdate += uiListener;
        // shopInfo is null until this call hands it over.
        store.Init(info => shopInfo = info, ads.Callbacks, (item, count, needed) => rewards.Add((item.id, count, needed)));
        return this;
    }

    /// <summary>
    /// Ids follow position in the catalogue, not the JSON names: four common balls take 0 to 3, so
    /// "r0" becomes BallSkin4.
    /// </summary>
    public BallSkin Ball(int i) => store.skinsCollection[ItemType.BallSkin]["BallSkin" + i];
    public BallSkin Trail(int i) => store.skinsCollection[ItemType.TrailSkin]["TrailSkin" + i];
    public string Stored => settings.GetString(PlayerDataStorage.SkinDataKey);

    public static string CatalogueJson(int levelCountForReward = 3, int rares = 2)
    {
        // Makes a new node per call, since a JsonNode can have one parent only and adding it twice
        // throws.
        static JsonObject Look(string color, string shape = "Sphere") => new()
        {
            ["shape"] = shape, ["colors"] = new JsonArray(color), ["width"] = 0.5, ["time"] = 0.5,
        };
        var balls = new JsonArray();
        for (int i = 0; i < 4; i++)
            balls.Add(new JsonObject { ["name"] = "c" + i, ["isDefault"] = i == 0, ["look"] = Look($"#00000{i}") });
        var order = new JsonArray();
        for (int i = 0; i < rares; i++)
        {
            // The index is the last colour digit, so rares must stay at ten or fewer to keep six
            // digits.
            balls.Add(new JsonObject { ["name"] = "r" + i, ["quality"] = "Rare", ["look"] = Look($"#FF000{i}") });
            order.Add("r" + i);
        }
        var trails = new JsonArray();
        for (int i = 0; i < 3; i++)
            trails.Add(new JsonObject { ["name"] = "t" + i, ["isDefault"] = i == 0, ["look"] = Look($"#0000F{i}", "Ribbon") });
        var doc = new JsonObject
        {
            ["startCost"] = new JsonObject { ["BallSkin"] = 700, ["TrailSkin"] = 300 },
            ["costMultiply"] = new JsonObject { ["BallSkin"] = 200, ["TrailSkin"] = 100 },
            ["levelCountForReward"] = levelCountForReward,
            ["trailChance"] = 4,
            ["ballSkins"] = balls,
            ["trailSkins"] = trails,
            ["rareBallOrder"] = order,
            ["botSkins"] = new JsonArray(Look("#111111"), Look("#222222")),
            ["flagSkins"] = new JsonArray(Look("#333333", "FlagCloth")),
            ["botFlagBody"] = Look("#FFFFFF"),
            ["playerFlagSkin"] = Look("#444444"),
            ["squidSkin"] = Look("#555555"),
        };
        return doc.ToJsonString();
    }
}
