/*
 * Builds the shop as one object tree and fills the fields of its UiShop, page, tab and tile
 * components. Control runs downwards: BuildShop makes the card with a tab and a page per item
 * type, BuildShopPage makes a list per quality, and BuildSubPage makes that list's tiles. The
 * counts from ShopPoolSizes travel the same path and fix how many tiles a list gets, so they must
 * be taken from the catalogue first. Tabs, pages and lists are matched by their ItemType and
 * SkinQuality keys, not by position. Pages and tiles are left inactive, and tiles carry no
 * catalogue item yet.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

// The shop window: a card on the right of the screen (the stand with the worn ball stays in view on the left) with
// a tab per item type, a tiled list per quality, and the two buy-at-random buttons.
public static partial class GameUi
{
    /// <summary>The shop window's card, in canvas units; it scales down in narrow windows.</summary>
    public static readonly Vector2 ShopCardSize = new(860, 940);

    /// <summary>Width of the tile list inside the card, canvas units.</summary>
    public const float ShopListWidth = 770f;

    /// <summary>
    /// Heights of the bands around a tile list, in canvas units. The tabs band pushes the pages
    /// down, while the sub-tabs and buttons bands are cut from the top and bottom of the list, so a
    /// change here resizes the list too.
    /// </summary>
    private const float ShopTabsHeight = 112f, ShopSubTabsHeight = 80f, ShopButtonsHeight = 170f;

    /// <summary>How many tiles each list needs: the catalogue's items of that type and quality.</summary>
    public static Dictionary<(ItemType, SkinQuality), int> ShopPoolSizes(Catalogue catalogue)
    {
        // Only pairs that occur in the catalogue get a key. A type with no rare skins has no
        // entry, not a zero, so readers must use GetValueOrDefault as the page builder does; the
        // plain indexer would throw.
        var sizes = new Dictionary<(ItemType, SkinQuality), int>();
        void Count(ItemType type, IReadOnlyList<CatalogueSkin> skins)
        {
            // GetValueOrDefault gives 0 for a pair not met before, so its first skin stores 1.
            // Three common balls and one rare ball end as (BallSkin, Common) = 3 and (BallSkin,
            // Rare) = 1.
            foreach (var s in skins) sizes[(type, s.quality)] = sizes.GetValueOrDefault((type, s.quality)) + 1;
        }
        Count(ItemType.BallSkin, catalogue.BallSkins);
        Count(ItemType.TrailSkin, catalogue.TrailSkins);
        return sizes;
    }

    private sealed partial class Builder
    {
        private ShopWindowPalette _shop => config.shopPalette;
        private ShopWindowFile _shopFile => config.shopWindow;

        /// <summary>
        /// Returns the window with its tabs, pages and close buttons assigned. The pool sizes are
        /// only passed on to the pages. The start screen is optional and serves just to place the
        /// attention dot.
        /// </summary>
        private UiShop BuildShop(Transform parent, Dictionary<(ItemType, SkinQuality), int> pools, StartScreen? start)
        {
            var root = Fill("ShopWindow", parent);
            var group = HiddenGroup(root);
            var shop = root.gameObject.AddComponent<UiShop>();
            shop.cg = group;
            shop.defaulPage = _shopFile.defaulPage;
            shop.tweenTime = _shopFile.tweenTime;
            shop.tweenEase = _shopFile.tweenEase;
            // The world behind is the stand's: touches on it stay with the shop.
            Img(root, Color.clear, touches: true);
            var safe = Safe(root);

            shop.coinsText = CoinsPill(safe, out _);

            var back = Rect("Back", safe, new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(250, 96));
            shop.closeShopButton2 = Button(back, _pal.button, 48, shadow: true);
            Label(Fill("Text", back), _shopFile.back, 44, TextAnchor.MiddleCenter, _pal.buttonIcon, outline: false);

            var card = Rect("Card", safe, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, ShopCardSize);
            // The fitting width is the card's 860 plus 20, so a little room is kept beside the
            // card when it is scaled down. It follows ShopCardSize, as do the face's art
            // dimensions below.
            ResponsiveRect.Fit(card, ShopCardSize.X + 20);
            Shadow(card, 48, 26, 12);
            // The art is generated at a quarter of the card's size, 215 by 235, and its corner of
            // 12 is the same quarter of the face's 48. Change one corner value and the other has
            // to follow.
            var face = Img(Fill("Face", card), Color.white, 48,
                UiArt.Panel((int)ShopCardSize.X / 4, (int)ShopCardSize.Y / 4, 12, _shop.window, _shop.window), touches: true);
            Rim(face.rectTransform, _shop.windowRim, 3);

            // In the card's corner, clear of the window's edge, the tabs beside it.
            var close = Rect("Close", card, TopRight, Center, new Vector2(-66, -74), new Vector2(88, 88));
            shop.closeShopButton = Button(close, _pal.button, 44, shadow: true);
            Label(Rect("Cross", close, Center, Center, new Vector2(0, 3), new Vector2(88, 88)), "\u00d7", 74, TextAnchor.MiddleCenter,
                _pal.buttonIcon, outline: false);

            // The row is shifted 56 to the left to make room for the close button. The right tab
            // ends 254 right of the card's centre and the button begins at 430 - 66 - 44 = 320.
            var tabs = Rect("Tabs", card, Top, Top, new Vector2(-56, -28), new Vector2(660, ShopTabsHeight - 12));
            // The pages begin 140 below the card's top. The tabs start at 28 and are 100 high,
            // ending at 128, so 12 units stay free between them.
            var body = Fill("Pages", card, 0, 0, 0, ShopTabsHeight + 28);
            var types = new[] { (ItemType.BallSkin, _shopFile.balls, UiIcon.Ball), (ItemType.TrailSkin, _shopFile.trails, UiIcon.Trail) };
            for (int i = 0; i < types.Length; i++)
            {
                var (type, caption, icon) = types[i];
                // Subtracting 0.5 centres exactly two tabs: they land at -165 and 165, and a width
                // of 290 leaves 40 between them. A third type would need another offset and
                // narrower tabs.
                var tabHolder = Rect(type + "Tab", tabs, Center, Center, new Vector2((i - 0.5f) * 330f, 0), new Vector2(290, 92));
                shop.pageButtons[type] = BuildPageTab(tabHolder, type, caption, icon);
                shop.pages[type] = BuildShopPage(body, type, pools);
            }

            // The shop's own attention dot sits on its entry, the start screen's shop button.
            if (start?.shopButton != null)
            {
                var entry = start.shopButton.rectTransform;
                var dot = Dot(entry, new Vector2(-10, -10), 34);
                shop.indicator = dot.gameObject;
            }
            return shop;
        }

        /// <summary>
        /// Makes the tab for one item type on a holder that must already have its fixed size, since
        /// the corner radius and the caption's width are both worked out from sizeDelta. TabFace
        /// supplies the parts shared with the quality tabs; only the icon and its two colours are
        /// added for this kind.
        /// </summary>
        private ShopPageButton BuildPageTab(RectTransform holder, ItemType type, string caption, UiIcon icon)
        {
            var tab = holder.gameObject.AddComponent<ShopPageButton>();
            tab.pageType = type;
            var size = holder.sizeDelta;
            Shadow(holder, size.Y * 0.5f, 14, 6);
            TabFace(tab, holder, size.Y * 0.5f, 4);
            tab.buttonSubImg = Img(Rect("Icon", holder, Left, Left, new Vector2(22, 0), new Vector2(64, 64)), _shop.tabClosedIcon, 0,
                UiArt.Icon(icon));
            // The caption starts at 96, past the icon that ends at 22 + 64 = 86. Taking 110 off a
            // 290 wide tab leaves 180, so the text box stops 14 short of the right edge.
            Label(Rect("Label", holder, Left, Left, new Vector2(96, 2), new Vector2(size.X - 110, size.Y)), caption, 44,
                TextAnchor.MiddleLeft, _pal.text);
            tab.openColorImg2 = _shop.tabOpenIcon;
            tab.closeColorImg2 = _shop.tabClosedIcon;
            tab.newIndicator = Dot(holder, new Vector2(-8, -8), 30).gameObject;
            return tab;
        }

        /// <summary>
        /// Builds one item type's page: the quality tabs if there is a choice, the selection frame,
        /// a list per quality and the two buy buttons. The page is switched off at the end and has
        /// to be activated to be seen.
        /// </summary>
        private ShopPage BuildShopPage(RectTransform body, ItemType type, Dictionary<(ItemType, SkinQuality), int> pools)
        {
            var pageRt = Fill(type + "Page", body);
            var page = pageRt.gameObject.AddComponent<ShopPage>();
            page.pageType = type;
            page.content = pageRt;

            var qualities = new List<SkinQuality>();
            // Common is kept even when its pool is empty, so a page has at least one list. Rare
            // joins only when the catalogue has such items, which keeps an empty rare tab from
            // appearing.
            foreach (var q in new[] { SkinQuality.Common, SkinQuality.Rare })
                if (q == SkinQuality.Common || pools.GetValueOrDefault((type, q)) > 0) qualities.Add(q);
            float listTop = 0f;
            // With a single quality there is nothing to switch between: page.buttons gets no
            // entries and listTop stays 0, so the list takes over the 80 units the tabs would have
            // used.
            if (qualities.Count > 1)
            {
                listTop = ShopSubTabsHeight;
                var row = Rect("SubTabs", pageRt, Top, Top, new Vector2(0, -4), new Vector2(560, ShopSubTabsHeight - 16));
                for (int i = 0; i < qualities.Count; i++)
                {
                    var q = qualities[i];
                    // Spreads the tabs evenly around the row's centre for any count. Two tabs sit
                    // at -125 and 125, and with a width of 220 they are 30 apart.
                    var holder = Rect(q + "Tab", row, Center, Center, new Vector2((i - (qualities.Count - 1) * 0.5f) * 250f, 0),
                        new Vector2(220, 58));
                    page.buttons[q] = BuildSubTab(holder, type, q, q == SkinQuality.Rare ? _shopFile.rare : _shopFile.common);
                }
            }

            // The selection frame: a gold rim just outside the worn item's tile, drawn beneath it.
            var frame = Rect("Selection", pageRt, Center, Center, Vector2.Zero, new Vector2(_shopFile.tileSize + 18, _shopFile.tileSize + 18));
            Img(frame, _shop.selection, 34);
            Img(Rect("Glow", frame, Center, Center, Vector2.Zero, new Vector2(_shopFile.tileSize * 1.7f, _shopFile.tileSize * 1.7f)),
                _shop.selection.WithAlpha(0.55f), 0, UiArt.Glow());
            frame.gameObject.SetActive(false);
            page.SelectionIcon = frame;

            foreach (var q in qualities)
                page.subPages[q] = BuildSubPage(pageRt, type, q, pools.GetValueOrDefault((type, q)), listTop);

            // The row spans 26 to 150 above the page's bottom, inside the 170 that the lists leave
            // free. The buttons, 360 wide at -192 and 192, have 24 between them.
            var buttons = Rect("BuyButtons", pageRt, Bottom, Bottom, new Vector2(0, 26), new Vector2(760, 124));
            page.buyForMoneyButton = BuildCoinButton(Rect("BuyForMoney", buttons, Center, Center, new Vector2(-192, 0), new Vector2(360, 118)));
            page.buyForRewardButton = BuildAdvertBuyButton(Rect("BuyForReward", buttons, Center, Center, new Vector2(192, 0), new Vector2(360, 118)));
            pageRt.gameObject.SetActive(false);
            return page;
        }

        /// <summary>
        /// Makes a quality tab. It differs from an item type's tab in recolouring its caption
        /// instead of an icon, and it needs both the type and the quality to say which list it
        /// opens. The radius of 29 is half the holder's height of 58, giving fully round ends.
        /// </summary>
        private SkinPageButton BuildSubTab(RectTransform holder, ItemType type, SkinQuality q, string caption)
        {
            var tab = holder.gameObject.AddComponent<SkinPageButton>();
            tab.pageType = type;
            tab.skinQuality = q;
            TabFace(tab, holder, 29, 3);
            tab.buttonText = Fill("Text", holder).AddText(caption, 34, TextAnchor.MiddleCenter, _shop.tabClosedText);
            tab.openColorText = _shop.tabOpenText;
            tab.closeColorText = _shop.tabClosedText;
            tab.newIndicator = Dot(holder, new Vector2(-4, -4), 26).gameObject;
            return tab;
        }

        /// <summary>
        /// Creates a scrolling list with poolSize tiles laid out in a grid. The top argument is the
        /// space left for the quality tabs, or 0 without them.
        /// </summary>
        private ItemQualityPage BuildSubPage(RectTransform pageRt, ItemType type, SkinQuality q, int poolSize, float top)
        {
            var holder = Fill(q + "List", pageRt, 0, ShopButtonsHeight, 0, top);
            var sub = holder.gameObject.AddComponent<ItemQualityPage>();
            sub.qual = q;
            sub.pageType = type;

            var view = Rect("View", holder, Center, Center, Vector2.Zero, Vector2.Zero);
            // Anchoring to the holder's bottom and top edges makes the height follow the holder,
            // while the width stays at ShopListWidth. The size is set afterwards because it is
            // measured against the anchors: a height of 0 now means exactly as tall as the holder.
            view.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
            view.sizeDelta = new Vector2(ShopListWidth, 0);
            Img(view, _shop.list, 24, touches: true);
            view.gameObject.AddComponent<RectMask2D>();
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.movementType = MovementType.Elastic;
            scroll.scrollSensitivity = 90f;
            sub.scroll = scroll;

            int columns = _shopFile.columns;
            float tile = _shopFile.tileSize, gap = _shopFile.tileGap, pad = gap;
            // Rounds up, so a partly filled last row counts: 7 tiles in 3 columns give (7 + 2) / 3
            // = 3 rows. An empty pool gives 0, which is raised to 1 to keep the content's height
            // positive. The configured column count must be at least 1, as it is the divisor.
            int rows = Math.Max(1, (poolSize + columns - 1) / columns);
            var content = Rect("Content", view, Top, Top, Vector2.Zero, new Vector2(ShopListWidth, rows * tile + (rows - 1) * gap + 2 * pad));
            scroll.content = content;
            // Centre of the first column, measured from the content's middle. With 3 columns,
            // tiles of 200 and gaps of 20 the grid is 640 wide, so left is -320 + 100 = -220 and
            // the columns stand at -220, 0 and 220.
            float left = -(columns * tile + (columns - 1) * gap) * 0.5f + tile * 0.5f;
            for (int i = 0; i < poolSize; i++)
            {
                int c = i % columns, r = i / columns;
                // Tiles are placed by their centres, downwards from the content's top edge. In
                // that same example tile 4 has column 1 and row 1, which puts it at x = 0 and y =
                // -20 - 100 - 220 = -340.
                var at = new Vector2(left + c * (tile + gap), -pad - tile * 0.5f - r * (tile + gap));
                sub.shopElements.Add(BuildTile(content, $"Tile{i}", at, q));
            }
            if (q == SkinQuality.Rare)
            {
                // The buy buttons stand down on this list: say how these balls are had instead.
                var note = Rect("Note", holder, Bottom, Bottom, new Vector2(0, 56 - ShopButtonsHeight), new Vector2(700, 60));
                Label(note, _shopFile.rareNote, 38, TextAnchor.MiddleCenter, _pal.text.WithAlpha(0.85f), outline: false);
                // The rare list starts switched off and the common one on, so the two don't cover
                // each other on a freshly built page.
                holder.gameObject.SetActive(false);
            }
            return sub;
        }

        /// <summary>
        /// Builds one empty tile with the layers of both states: the select face for an owned item,
        /// the lock and the unlock button for one still to be had. The quality only picks colours.
        /// Which layers show is not decided here, and the tile stays inactive until it is given
        /// something to show.
        /// </summary>
        private ShopUiElement BuildTile(RectTransform content, string name, Vector2 at, SkinQuality q)
        {
            float size = _shopFile.tileSize;
            var rt = Rect(name, content, Top, Center, at, new Vector2(size, size));
            var tile = rt.gameObject.AddComponent<ShopUiElement>();
            tile.rt = rt;
            var baseColor = q == SkinQuality.Rare ? _shop.tileRare : _shop.tile;
            Img(Fill("Face", rt), baseColor, 26);

            // Nearly twice the tile's size so that the light reaches past its edges, and fully
            // transparent until the unlock clip raises its alpha.
            var glow = Img(Rect("Flash", rt, Center, Center, Vector2.Zero, new Vector2(size * 1.9f, size * 1.9f)), _shop.unlockGlow.WithAlpha(0f), 0,
                UiArt.Glow());

            var owned = Fill("Select", rt);
            // A rare item's owned face is shifted a quarter of the way to the rare colour, so it
            // still reads as rare: a channel of 0.4 against 0.8 becomes 0.5.
            var ownedFace = Img(owned, q == SkinQuality.Rare ? Color.Lerp(_shop.tileOwned, _shop.tileRare, 0.25f) : _shop.tileOwned, 26, touches: true);
            var select = owned.gameObject.AddComponent<Button>();
            select.targetGraphic = ownedFace;
            select.pressedColor = new Color(0.82f, 0.84f, 0.9f);
            tile.SelectButton = select;

            tile.icon = Img(Rect("Icon", rt, Center, Center, new Vector2(0, 2), new Vector2(size * 0.86f, size * 0.86f)), Color.white);

            var lockRt = Rect("Lock", rt, Center, Center, Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
            Img(lockRt, _shop.lockTint, 0, UiArt.Icon(UiIcon.Lock));
            tile.LockTransform = lockRt.gameObject;

            // Pinned by its bottom edge 14 below the tile's, so the pill hangs over the edge and
            // needs part of the gap between rows.
            var unlock = Rect("Unlock", rt, Bottom, Bottom, new Vector2(0, -14), new Vector2(size * 0.92f, 52));
            Shadow(unlock, 26, 10, 4);
            var unlockFace = Img(Fill("Face", unlock), Color.white, 26,
                UiArt.Panel((int)(size * 0.46f), 26, 13, _shop.advertTop, _shop.advertBottom), touches: true);
            Rim(unlockFace.rectTransform, Color.white.WithAlpha(0.85f), 3);
            var unlockButton = unlock.gameObject.AddComponent<Button>();
            unlockButton.targetGraphic = unlockFace;
            unlockButton.pressedColor = new Color(0.82f, 0.82f, 0.86f);
            Img(Rect("Play", unlock, Left, Center, new Vector2(22, 0), new Vector2(24, 24)), Color.white, 0, UiArt.Icon(UiIcon.Play));
            Label(Rect("Text", unlock, Center, Center, new Vector2(12, 1), new Vector2(size * 0.7f, 52)), _shopFile.unlock, 28,
                TextAnchor.MiddleCenter, _pal.text);
            tile.BuyForRewardButton = unlockButton;

            // The unlock: a pop of the tile and a flash behind it.
            var anim = rt.gameObject.AddComponent<Animator>();
            // Runs on unscaled time, so the unlock still plays when the game's time scale is 0.
            anim.unscaledTime = true;
            var t = rt.transform;
            var flash = _shop.unlockGlow;
            // The scale overshoots to 1.22, dips to 0.94 and settles at 1 by 0.42 s; the flash
            // peaks at 0.12 s and is gone by 0.7 s. Both tracks must end at scale 1 and alpha 0,
            // or the tile would keep the last value after the clip. The lambdas hold this tile's
            // own transform and glow, so clips can't be shared between tiles.
            anim.AddState(new AnimationClip(ShopUiElement.UnlockState)
                .Vector3(v => t.localScale = v, (0f, new Vector3(0.6f, 0.6f, 1f)), (0.18f, new Vector3(1.22f, 1.22f, 1f)),
                    (0.3f, new Vector3(0.94f, 0.94f, 1f)), (0.42f, Vector3.One))
                .Float(a => glow.color = flash.WithAlpha(a), (0f, 0f), (0.12f, 0.95f), (0.7f, 0f)));
            tile.anim = anim;
            rt.gameObject.SetActive(false);
            return tile;
        }

        /// <summary>
        /// Adds the coin, the price and the fader to the common buy button. The price reads "0"
        /// until it is filled in through priceText.
        /// </summary>
        private BuySkinMoneyButton BuildCoinButton(RectTransform holder)
        {
            var button = BuyButton<BuySkinMoneyButton>(holder, BuyType.Money, _shop.coinTop, _shop.coinBottom);
            Img(Rect("Coin", holder, Center, Center, new Vector2(-62, -18), new Vector2(56, 56)), Color.white, 0,
                UiArt.Coin(128, _pal.coin, _pal.coinRim));
            button.priceText = Label(Rect("Price", holder, Center, Center, new Vector2(58, -16), new Vector2(170, 60)), "0", 52,
                TextAnchor.MiddleLeft, _pal.text);
            // Created last so that it covers the face, the coin and the price alike. Its radius is
            // half the holder's height, matching the pill beneath it.
            var fader = Img(Fill("Fader", holder), _shop.fader, holder.sizeDelta.Y * 0.5f);
            button.fader = fader.gameObject;
            fader.gameObject.SetActive(false);
            return button;
        }

        /// <summary>
        /// The same button paid for with an advert: a play badge takes the place of the price, and
        /// there is no fader.
        /// </summary>
        private BuySkinButton BuildAdvertBuyButton(RectTransform holder)
        {
            var button = BuyButton<BuySkinButton>(holder, BuyType.Reward, _shop.advertTop, _shop.advertBottom);
            var badge = Rect("Badge", holder, Center, Center, new Vector2(0, -18), new Vector2(120, 58));
            Img(badge, _pal.badge, 29);
            Img(Rect("Play", badge, Left, Center, new Vector2(30, 0), new Vector2(32, 32)), _pal.badgeText, 0, UiArt.Icon(UiIcon.Play));
            Label(Rect("Text", badge, Left, Left, new Vector2(50, 1), new Vector2(64, 58)), _texts.advertBadge, 32,
                TextAnchor.MiddleCenter, _pal.badgeText, outline: false);
            return button;
        }

        /// <summary>A buy-at-random button of either kind: its gradient face and the "RANDOM" caption over it.</summary>
        private T BuyButton<T>(RectTransform holder, BuyType type, Color top, Color bottom) where T : BuySkinButton, new()
        {
            // The component is added as T, so callers get the concrete type back and can fill the
            // fields that only it has, such as priceText on the coin button.
            var button = holder.gameObject.AddComponent<T>();
            button.buyType = type;
            button.buyButton = BuyPill(holder, top, bottom);
            Label(Rect("Caption", holder, Top, Top, new Vector2(0, -10), new Vector2(holder.sizeDelta.X - 40, 40)), _shopFile.random, 32,
                TextAnchor.MiddleCenter, _pal.text);
            return button;
        }

        /// <summary>A rounded gradient face that takes the touches of a buy button.</summary>
        private Button BuyPill(RectTransform holder, Color top, Color bottom)
        {
            var size = holder.sizeDelta;
            float radius = size.Y * 0.5f;
            Shadow(holder, radius, 16, 8);
            // The art is half the holder's size with half its radius, which keeps the corners in
            // proportion: a 360 by 118 button uses 180 by 59 with a radius of 29.5.
            var face = Img(Fill("Face", holder), Color.white, radius,
                UiArt.Panel((int)size.X / 2, (int)size.Y / 2, radius * 0.5f, top, bottom), touches: true);
            Rim(face.rectTransform, Color.white.WithAlpha(0.85f), 4);
            var button = holder.gameObject.AddComponent<Button>();
            button.targetGraphic = face;
            button.pressedColor = new Color(0.82f, 0.82f, 0.86f);
            return button;
        }

        /// <summary>A tab's face, rim and button, in the closed look, with the open and closed colours it switches between.</summary>
        private void TabFace(ShopTabBase tab, RectTransform holder, float radius, float rim)
        {
            // The face and rim start in the same closed colours that are stored below for
            // switching back. If the two sets differed, a tab would change its look after being
            // opened and closed once.
            var face = Img(Fill("Face", holder), _shop.tabClosed, radius, touches: true);
            tab.buttonImg = face;
            tab.outline = face.rectTransform.AddRim(_shop.tabClosedOutline, rim);
            var button = holder.gameObject.AddComponent<Button>();
            button.targetGraphic = face;
            button.pressedColor = new Color(0.85f, 0.85f, 0.9f);
            tab.openButton = button;
            tab.openColorImg = _shop.tabOpen;
            tab.closeColorImg = _shop.tabClosed;
            tab.openOutlineColor = _shop.tabOpenOutline;
            tab.closeOutlineColor = _shop.tabClosedOutline;
        }

        /// <summary>A red attention dot at the top-right corner of <paramref name="holder"/>, hidden.</summary>
        private RectTransform Dot(RectTransform holder, Vector2 inset, float size)
        {
            var dot = Rect("Dot", holder, TopRight, Center, inset, new Vector2(size, size));
            Img(dot, _shop.dot, size * 0.5f);
            // The rim is a tenth of the dot's size but at least 2, so it stays visible on small
            // dots: 34 gives 3.4, and anything under 20 gives 2.
            Rim(dot, Color.white, MathF.Max(2f, size * 0.1f));
            // Callers keep the returned dot's game object and switch it on when there is something
            // new.
            dot.gameObject.SetActive(false);
            return dot;
        }
    }
}
