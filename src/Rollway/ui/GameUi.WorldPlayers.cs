/*
 * Builds the world players panel, its scrolling list and the round button on the start screen that
 * opens it. BuildWorldPlayers makes the veil and the card, then joins three components on the
 * list's view: a ScrollRect moves the content, an InfiniteScroll holds the row template and the
 * pull labels, and a ScrollLeaderBoardController gets the player count and the names. WorldRow
 * describes a single row and PullLabel makes the text at either end. The panel is initialised only
 * after its buttons exist, and its root is then switched off.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

// The world players panel: a card over the start screen with an endless list of made-up players.
public static partial class GameUi
{
    public static readonly Vector2 WorldPlayersCardSize = new(900, 900);

    private sealed partial class Builder
    {
        /// <summary>
        /// Needs a start screen whose shop button exists and has a parent rect, because the entry
        /// button is placed beside it; the null-forgiving marks do not check this, so a missing one
        /// throws.
        /// </summary>
        private WorldPlayersPanel BuildWorldPlayers(Transform parent, StartScreen start, NamesManager names)
        {
            var file = config.worldPlayers;
            var board = config.boardPalette;
            var root = Fill("WorldPlayers", parent);
            var group = HiddenGroup(root);
            var panel = root.gameObject.AddComponent<WorldPlayersPanel>();
            panel.cg = group;
            var veil = Img(root, config.finishPalette.backdrop, touches: true);
            // The whole veil acts as a button behind the card. The card's face takes touches
            // itself, so a press on the card does not count as one on the backdrop. The pressed
            // colour is white so that the veil isn't darkened like an ordinary button.
            panel.backdrop = root.gameObject.AddComponent<Button>();
            panel.backdrop.targetGraphic = veil;
            panel.backdrop.pressedColor = Color.white;

            var card = Rect("Card", Safe(root), Center, Center, Vector2.Zero, WorldPlayersCardSize);
            ResponsiveRect.Fit(card, WorldPlayersCardSize.X + 20);
            Shadow(card, 48, 26, 12);
            var face = Img(Fill("Face", card), board.panel, 48, touches: true);
            Rim(face.rectTransform, board.panelRim, 3);
            Img(Rect("Globe", card, Top, Top, new Vector2(-300, -30), new Vector2(80, 80)), board.title, 0, UiArt.Icon(UiIcon.Globe));
            Label(Rect("Title", card, Top, Top, new Vector2(10, -30), new Vector2(560, 80)), file.title, 56, TextAnchor.MiddleCenter, board.title);
            var close = Rect("Close", card, TopRight, Center, new Vector2(-66, -70), new Vector2(88, 88));
            panel.closeButton = Button(close, _pal.button, 44, shadow: true);
            Label(Rect("Cross", close, Center, Center, new Vector2(0, 3), new Vector2(88, 88)), "\u00d7", 74, TextAnchor.MiddleCenter,
                _pal.buttonIcon, outline: false);

            // Insets of 30 at the sides and bottom and 140 at the top. The title ends at 30 + 80 =
            // 110, so 30 units stay free above the list here as well.
            var view = Fill("List", card, 30, 30, 30, 140);
            Img(view, board.empty, 28, touches: true);
            view.gameObject.AddComponent<RectMask2D>();
            var scrollRect = view.gameObject.AddComponent<ScrollRect>();
            scrollRect.horizontal = false;
            scrollRect.movementType = MovementType.Elastic;
            scrollRect.scrollSensitivity = 120f;
            // Starts with no size and no rows; only the template for them is handed over below.
            var content = Rect("Content", view, Top, Top, Vector2.Zero, Vector2.Zero);
            scrollRect.content = content;

            var scroll = view.gameObject.AddComponent<InfiniteScroll>();
            scroll.scrollRect = scrollRect;
            scroll.margin = file.margin;
            scroll.pullText = file.pullText;
            scroll.releaseText = file.releaseText;
            scroll.pullThreshold = file.pullThreshold;
            scroll.labelOffset = file.labelOffset;
            scroll.rowTemplate = WorldRow(board);
            // The labels wait in the gap a pull opens at each end.
            scroll.topLabel = PullLabel(view, Top, -file.labelOffset * 0.5f, file.pullText, board.rowText);
            scroll.bottomLabel = PullLabel(view, Bottom, file.labelOffset * 0.5f, file.pullText, board.rowText);

            var controller = view.gameObject.AddComponent<ScrollLeaderBoardController>();
            controller.Scroll = scroll;
            controller.Count = file.count;
            controller.nameManager = names;

            // Its entry: a round button under the coins on the start screen, clear of the in-race panel's rows.
            var entry = Rect("World", start.shopButton!.rectTransform.parentRect!, TopLeft, TopLeft,
                new Vector2(0, -130), new Vector2(112, 112));
            panel.openButton = RoundButton(entry, UiIcon.Globe, out _);
            Label(Rect("Label", entry, Bottom, Top, new Vector2(0, -2), new Vector2(112, 42)), file.button, 30, TextAnchor.MiddleCenter, _pal.text);
            // Runs after the open, close and backdrop buttons are assigned and while the root is
            // still active. A field that Init needs has to be set above this line.
            panel.Init();
            root.gameObject.SetActive(false);
            return panel;
        }

        /// <summary>
        /// The edge serves as anchor and picks the name, a Y above 0.5 meaning the top. The text
        /// starts at alpha 0, so it is invisible until the scroll raises it.
        /// </summary>
        private Text PullLabel(RectTransform view, Vector2 edge, float y, string text, Color color)
        {
            var rt = Rect("Pull" + (edge.Y > 0.5f ? "Top" : "Bottom"), view, edge, Center, new Vector2(0, y), new Vector2(600, 50));
            var t = rt.AddText(text, 32, TextAnchor.MiddleCenter, color.WithAlpha(0f));
            return t;
        }

        /// <summary>
        /// Returns a recipe, not a row: the callback fills in whichever game object it is given, so
        /// it must set up all that a row needs, its RectTransform included.
        /// </summary>
        private Template WorldRow(BoardPalette board) => new("WorldPlayer", go =>
        {
            // Taken from the controller so that the drawn row and the spacing of the list agree.
            // With a height of 110 the band is 96 high and its radius 48, which makes its ends
            // fully round.
            const float h = ScrollLeaderBoardController.RowHeight;
            var rt = go.AddComponent<RectTransform>();
            var line = go.AddComponent<LeaderBoardLine>();
            line.rt = rt;
            // A rounded band with a gap below it, so rows read as separate cards.
            var band = Fill("Face", rt, 0, 14, 0, 0);
            Img(band, board.row, (h - 14) * 0.5f);
            line.PlaceText = Label(Rect("Place", band, Left, Left, new Vector2(34, 0), new Vector2(150, h - 14)), "# 0", 44,
                TextAnchor.MiddleLeft, board.placeText, outline: false);
            // Placed by its centre, the flag covers 192 to 288. The place text ends at 184 and the
            // name starts at 316, so widening one column means moving the next.
            var flag = Img(Rect("Flag", band, Left, Center, new Vector2(240, 0), new Vector2(96, 64)), Color.white, 8);
            Rim(flag.rectTransform, Color.white.WithAlpha(0.85f), 3);
            line.flageImg = flag;
            line.NameText = Label(Rect("Name", band, Left, Left, new Vector2(316, 0), new Vector2(480, h - 14)), "", 46,
                TextAnchor.MiddleLeft, board.rowText, outline: false);
        });
    }
}
