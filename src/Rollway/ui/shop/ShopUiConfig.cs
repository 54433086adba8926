/*
 * Holds the shop window's settings as plain values with defaults, and turns them into a checked
 * palette. Resolve tests the labels, the fade, the default page and the list layout, then parses
 * every colour string into a ShopWindowPalette. Only the colours are returned; texts, times and
 * sizes are read from the settings object itself, so they should be used after Resolve has passed
 * them.
 */
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>The "shopWindow" block of assets/ui.json: the shop window's texts, fade, list layout and colours.</summary>
public sealed class ShopWindowFile
{
    public string balls = "BALLS";
    public string trails = "TRAILS";
    public string common = "COMMON";
    public string rare = "RARE";
    public string random = "RANDOM";
    public string back = "BACK";
    public string unlock = "UNLOCK";
    public string rareNote = "earned by racing";

    /// <summary>The page shown each time the shop opens.</summary>
    public ItemType defaulPage = ItemType.BallSkin;

    /// <summary>
    /// UiShop has fields of its own with these names and the same defaults, and its fade reads
    /// those, not these.
    /// </summary>
    public float tweenTime = 0.25f;
    public Ease tweenEase = Ease.OutSine;

    /// <summary>Tiles per row of a list, and a tile's side and the gap between tiles, in canvas units.</summary>
    public int columns = 4;
    /// <summary>
    /// A row is columns * tileSize + (columns - 1) * tileGap wide, which with the defaults is 4 *
    /// 170 + 3 * 22 = 746 units. Resolve holds that sum to GameUi.ShopListWidth, so raising one of
    /// the three may mean lowering another.
    /// </summary>
    public float tileSize = 170f;
    public float tileGap = 22f;

    /// <summary>
    /// Colours stay hex text until Resolve parses them. A new one needs three edits: a string here,
    /// a Color of the same name in ShopWindowPalette, and a line in Resolve's initializer.
    /// </summary>
    public string window = "#161E42EB";
    public string windowRim = "#FFFFFF30";
    public string list = "#0B123380";
    public string tile = "#2D3B7A";
    public string tileOwned = "#F4F6FF";
    public string tileRare = "#6B45C8";
    public string lockTint = "#8F9AD6";
    public string selection = "#FFC93A";
    public string tabOpen = "#FFC93A";
    public string tabClosed = "#2D3B7A";
    public string tabOpenIcon = "#5A2E00";
    public string tabClosedIcon = "#FFFFFF";
    public string tabOpenText = "#5A2E00";
    public string tabClosedText = "#FFFFFF";
    public string tabOpenOutline = "#FFFFFF";
    public string tabClosedOutline = "#FFFFFF40";
    public string dot = "#FF3B3B";
    public string coinTop = "#FFD24A";
    public string coinBottom = "#F29A12";
    public string advertTop = "#5BE36F";
    public string advertBottom = "#1FA84A";
    public string fader = "#3A3F5ACC";
    public string unlockGlow = "#FFE07A";

    /// <summary>
    /// Tests whatever the fields hold at the call, so an edited default has to meet the same limits
    /// as a loaded value. The file argument only goes along to the checks and the colour parser,
    /// together with each setting's dotted path.
    /// </summary>
    internal ShopWindowPalette Resolve(string file)
    {
        UiTexts.RequireLabel(balls, 10, file, "shopWindow.balls");
        UiTexts.RequireLabel(trails, 10, file, "shopWindow.trails");
        UiTexts.RequireLabel(common, 10, file, "shopWindow.common");
        UiTexts.RequireLabel(rare, 10, file, "shopWindow.rare");
        UiTexts.RequireLabel(random, 10, file, "shopWindow.random");
        UiTexts.RequireLabel(back, 10, file, "shopWindow.back");
        UiTexts.RequireLabel(unlock, 8, file, "shopWindow.unlock");
        UiTexts.RequireLabel(rareNote, 28, file, "shopWindow.rareNote");
        // An enum variable can hold a number that no member has, so the value is checked against
        // the declared members here and again for the easing curve.
        AssetFile.Require(Enum.IsDefined(defaulPage), file, "shopWindow.defaulPage", $"{defaulPage} is not an item type");
        AssetFile.Require(float.IsFinite(tweenTime) && tweenTime is > 0f and <= 2f, file, "shopWindow.tweenTime",
            $"{tweenTime} is outside 0..2 seconds (above 0)");
        AssetFile.Require(Enum.IsDefined(tweenEase), file, "shopWindow.tweenEase", $"{tweenEase} is not an easing curve");
        AssetFile.Require(columns is >= 1 and <= 6, file, "shopWindow.columns", $"{columns} is outside 1..6");
        // Separate ranges do not keep a row narrow: 6 tiles of 260 with gaps of 80 pass each of
        // them and come to 1960 units, hence the check of the whole row after these.
        AssetFile.Require(float.IsFinite(tileSize) && tileSize is >= 80f and <= 260f, file, "shopWindow.tileSize",
            $"{tileSize} is outside 80..260");
        AssetFile.Require(float.IsFinite(tileGap) && tileGap is >= 0f and <= 80f, file, "shopWindow.tileGap", $"{tileGap} is outside 0..80");
        // The list must fit its window's width: the window is sized for at most this much.
        AssetFile.Require(columns * tileSize + (columns - 1) * tileGap <= GameUi.ShopListWidth, file, "shopWindow.columns",
            $"{columns} tiles of {tileSize} with gaps of {tileGap} are wider than the list ({GameUi.ShopListWidth})");
        // Takes the name by nameof, so the path handed to the parser follows the field: tileRare
        // goes in as shopWindow.tileRare.
        Color C(string value, string name) => LevelLoader.Hex(value, file, "shopWindow." + name);
        return new ShopWindowPalette
        {
            window = C(window, nameof(window)),
            windowRim = C(windowRim, nameof(windowRim)),
            list = C(list, nameof(list)),
            tile = C(tile, nameof(tile)),
            tileOwned = C(tileOwned, nameof(tileOwned)),
            tileRare = C(tileRare, nameof(tileRare)),
            lockTint = C(lockTint, nameof(lockTint)),
            selection = C(selection, nameof(selection)),
            tabOpen = C(tabOpen, nameof(tabOpen)),
            tabClosed = C(tabClosed, nameof(tabClosed)),
            tabOpenIcon = C(tabOpenIcon, nameof(tabOpenIcon)),
            tabClosedIcon = C(tabClosedIcon, nameof(tabClosedIcon)),
            tabOpenText = C(tabOpenText, nameof(tabOpenText)),
            tabClosedText = C(tabClosedText, nameof(tabClosedText)),
            tabOpenOutline = C(tabOpenOutline, nameof(tabOpenOutline)),
            tabClosedOutline = C(tabClosedOutline, nameof(tabClosedOutline)),
            dot = C(dot, nameof(dot)),
            coinTop = C(coinTop, nameof(coinTop)),
            coinBottom = C(coinBottom, nameof(coinBottom)),
            advertTop = C(advertTop, nameof(advertTop)),
            advertBottom = C(advertBottom, nameof(advertBottom)),
            fader = C(fader, nameof(fader)),
            unlockGlow = C(unlockGlow, nameof(unlockGlow)),
        };
    }
}

/// <summary>The shop window's colours, parsed.</summary>
public sealed class ShopWindowPalette
{
    /// <summary>
    /// A colour added here but left out of Resolve still compiles and simply keeps its default
    /// value.
    /// </summary>
    public Color window, windowRim, list, tile, tileOwned, tileRare, lockTint, selection;
    public Color tabOpen, tabClosed, tabOpenIcon, tabClosedIcon, tabOpenText, tabClosedText, tabOpenOutline, tabClosedOutline;
    public Color dot, coinTop, coinBottom, advertTop, advertBottom, fader, unlockGlow;
}
