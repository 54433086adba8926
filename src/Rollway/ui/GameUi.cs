/*
 * Creates the scene objects and components of the game's interface and hands their references to
 * one UIManager, which it returns. The static Build makes a nested Builder for the scene and
 * config; that Builder adds the canvas, then calls one method per screen, and the order of those
 * calls sets the stacking, since later children lie above earlier ones. The screen methods compose
 * small helpers: Rect, Fill and Safe place an object, while Img, Label, Shadow and Rim dress it.
 * Animation callbacks and listeners capture the widgets made here and go on changing them after
 * Build has returned.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Builds the game's screens on one canvas: the in-race panel, the start screen with its start control, the
/// countdown and the debug level panel, every component with its widgets set, and returns the coordinator.
/// Everything hangs on anchors inside a safe area 3.5 % in from the window's edges, and the wide rows scale down
/// or move under the top row in narrow (portrait) windows, so one layout serves 16:9, 4:3 and 9:16.
/// </summary>
public static partial class GameUi
{
    /// <summary>Below the advert card's canvas.</summary>
    public const int SortingOrder = 0;

    /// <summary>
    /// A share of each axis on its own: the anchors run from 0.035 to 0.965, so 93 % of the width
    /// and 93 % of the height remain, and the inset in units differs between the two in any window
    /// that isn't square.
    /// </summary>
    public const float SafeShare = 0.035f;

    /// <summary>Safe-area width (canvas units) below which the in-race panel drops under the start screen's top row.</summary>
    public const float NarrowWidth = 1000f;

    /// <summary>
    /// The screens on one canvas. The finish panel and the reward-progress screen come with a names manager (the
    /// world ranking's made-up players take their names from it): <paramref name="names"/>, or the scene's own.
    /// </summary>
    /// <param name="shopPools">Tiles per list of the shop window (<see cref="ShopPoolSizes"/>); without them, no shop window.</param>
    public static UIManager Build(Scene scene, UiConfig config, Transform? under = null, NamesManager? names = null,
        WheelConfig? wheel = null, Dictionary<(ItemType, SkinQuality), int>? shopPools = null) =>
        new Builder(scene, config).Build(under, names ?? FirstNames(scene), wheel ?? WheelConfig.Shared, shopPools);

    /// <summary>
    /// Fallback for a caller that passes no names manager. Inactive objects count too, and null
    /// means the scene has none, in which case Build leaves out the finish, reward and world-player
    /// parts.
    /// </summary>
    private static NamesManager? FirstNames(Scene scene)
    {
        var found = scene.FindObjectsOfType<NamesManager>(includeInactive: true);
        return found.Count > 0 ? found[0] : null;
    }

    private sealed partial class Builder(Scene scene, UiConfig config)
    {
        private readonly UiPalette _pal = config.palette;
        private readonly UiTexts _texts = config.texts;
        /// <summary>
        /// Used both as anchors (a point in the parent) and as pivots (a point in the widget
        /// itself). Values are shares with y pointing up, so (0.5, 1) is the middle of the top
        /// edge.
        /// </summary>
        private static readonly Vector2 Center = new(0.5f, 0.5f);
        private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
        private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

        /// <summary>
        /// The start screen must exist before the world players and the shop, because both are
        /// handed ui.startScreen. The debug panel comes last so that it lies above all the others.
        /// </summary>
        public UIManager Build(Transform? under, NamesManager? names, WheelConfig wheel, Dictionary<(ItemType, SkinQuality), int>? shopPools)
        {
            var root = scene.CreateObject("GameUI", under);
            var canvas = root.AddComponent<Canvas>();
            canvas.sortingOrder = SortingOrder;
            // Called once sortingOrder has its value, so the UI system is told of the order after
            // it is set, not before.
            UISystem.Of(scene).MarkOrderChanged();
            var ui = root.AddComponent<UIManager>();

            ui.inGamePanel = BuildInGamePanel(canvas.transform);
            ui.startScreen = BuildStartScreen(canvas.transform);
            BuildCountdown(canvas.transform, ui);
            // Without names these two fields stay unset on the UIManager, so code that reads them
            // has to allow for null.
            if (names != null)
            {
                ui.finishScreen = BuildFinishPanel(canvas.transform, names, wheel);
                ui.rewardScreen = BuildRewardScreen(canvas.transform);
            }
            if (names != null) BuildWorldPlayers(canvas.transform, ui.startScreen, names);
            if (shopPools != null) ui.shopWindow = BuildShop(canvas.transform, shopPools, ui.startScreen);
            BuildDebugPanel(canvas.transform, ui);
            return ui;
        }

        // ---- in-race panel ------------------------------------------------------------------------------

        private InGamePanel BuildInGamePanel(Transform parent)
        {
            var root = Fill("InGamePanel", parent);
            var group = root.gameObject.AddComponent<CanvasGroup>();
            // The panel only shows things, so touches pass through it. It starts transparent and
            // appears when ShowInGamePanel fades this same group in.
            group.blocksRaycasts = false;
            group.alpha = 0f;
            var panel = root.gameObject.AddComponent<InGamePanel>();
            panel.canvasGroup = group;
            var safe = Safe(root);

            // In a wide window the caption fills the top 88 units and the bar starts at 118, 30
            // units lower. In a narrow one the caption drops to 132, clear of the 96-unit coin
            // counter, and ends at 220; the bar follows at 326. Change these offsets together.
            var caption = Rect("LevelCaption", safe, Top, Top, Vector2.Zero, new Vector2(300, 88));
            ResponsiveRect.Move(caption, NarrowWidth, new Vector2(0, -132));
            Shadow(caption, 44);
            Img(Fill("Face", caption), _pal.panel, 44);
            // Placeholder text; UpdateLevelText replaces it on its first call, whatever the level.
            panel.levelText = Label(Fill("Text", caption), Rollway.InGamePanel.LevelCaption + "1", 50, TextAnchor.MiddleCenter, _pal.text);

            var bar = Rect("ProgressBar", safe, Top, Top, new Vector2(0, -118), new Vector2(720, 64));
            ResponsiveRect.Move(bar, NarrowWidth, new Vector2(0, -326), designWidth: 740);
            // The bar has a group of its own so that SetActiveProgressBar can show or hide it
            // while the level caption stays as it is.
            var barGroup = bar.gameObject.AddComponent<CanvasGroup>();
            barGroup.blocksRaycasts = false;
            barGroup.alpha = 0f;
            panel.canvasGroupprogressBar = barGroup;

            // The right inset of 44 leaves room for the finish flag. In the 720 by 64 bar the
            // track comes out 676 by 44, so its radius of 22 gives fully round ends; the fill
            // area, 7 further in, is 30 high and takes radius 15 for the same reason.
            var trackHolder = Fill("Track", bar, 0, 10, 44, 10);
            Shadow(trackHolder, 22);
            var track = Img(Fill("Face", trackHolder), _pal.progressTrack, 22);
            Rim(track.rectTransform, Color.white.WithAlpha(0.9f), 3);
            var fillArea = Fill("FillArea", trackHolder, 7, 7, 7, 7);
            var fill = Fill("Fill", fillArea);
            Img(fill, _pal.progressFill, 15);
            // Keeps the ends of the handle's range 12 units inside the track's ends.
            var handleArea = Fill("HandleArea", trackHolder, 12, 0, 12, 0);
            var handle = Fill("Handle", handleArea);
            // Height here is added to the stretched parent's: 44 + 14 makes a knob 58 high, 7
            // units proud of the track above and below.
            handle.sizeDelta = new Vector2(56, 14);
            var knob = Img(handle, _pal.progressHandle, 28);
            Rim(knob.rectTransform, Color.white, 4);
            Img(Rect("Dot", handle, Center, Center, Vector2.Zero, new Vector2(20, 20)), _pal.buttonIcon, 10);
            // Reaches 4 units past the bar's right edge and, being 68 wide, covers the last 20
            // units of the track, so the track seems to run into the flag.
            Img(Rect("Finish", bar, Right, Right, new Vector2(4, 0), new Vector2(68, 68)), Color.white, 0, UiArt.Icon(UiIcon.FinishFlag));

            var slider = bar.gameObject.AddComponent<Slider>();
            // Display only: the player can't drag it, and its position comes from the
            // ProgressBarController that receives it below.
            slider.interactable = false;
            slider.fillRect = fill;
            slider.handleRect = handle;
            slider.SetValueWithoutNotify(0f);
            var progress = bar.gameObject.AddComponent<ProgressBarController>();
            progress.slider = slider;
            panel.progressBar = progress;
            return panel;
        }

        // ---- start screen -------------------------------------------------------------------------------

        private StartScreen BuildStartScreen(Transform parent)
        {
            var root = Fill("StartScreen", parent);
            var group = root.gameObject.AddComponent<CanvasGroup>();
            var screen = root.gameObject.AddComponent<StartScreen>();
            screen.canvasGroup = group;

            // First child, so every other control lies above it.
            var start = Fill("StartControl", root);
            // Invisible but still touchable. It fills the root, not the safe area, so a press
            // anywhere that no control above it takes lands on the start button.
            var startImage = Img(start, Color.clear, touches: true);
            var onPress = start.gameObject.AddComponent<ClickOnPress>();
            screen.startButton = start.gameObject.AddComponent<Button>();
            // Linked only now because the Button is added after ClickOnPress.
            onPress.button = screen.startButton;
            screen.startButton.targetGraphic = startImage;

            // A soft dark band along the bottom keeps the booster and the hint readable over any track.
            var shade = Rect("Shade", root.transform, Bottom, Bottom, Vector2.Zero, new Vector2(0, 520));
            // Widens the point anchor that Rect set into the whole bottom edge. With a width of 0
            // added to that span, the band is exactly as wide as the window and 520 high; hanging
            // it on the root instead of the safe area lets it reach the edges.
            shade.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
            Img(shade, Color.white, 0, UiArt.Gradient(_pal.shade.WithAlpha(0f), _pal.shade));

            var safe = Safe(root);
            screen.coinsText = CoinsPill(safe, out _);

            // The corner belongs to this 112-unit button. Options sits 136 to its left and Shop
            // 146 below, which leaves gaps of 24 and 34 units.
            screen.vibrationButton = BuildVibrationButton(safe);
            // Beside the vibration button; in a narrow window, down the right-hand column below the race's progress bar.
            var options = Rect("Options", safe, TopRight, TopRight, new Vector2(-136, 0), new Vector2(112, 112));
            // The narrow-window bar runs from 326 down to 390 at full size, so 404 starts 14 units
            // below it. The shop button and its label end at 302, just above the bar.
            ResponsiveRect.Move(options, NarrowWidth, new Vector2(0, -404));
            screen.optionsButton = RoundButton(options, UiIcon.Gear, out _);
            Label(Rect("Label", options, Bottom, Top, new Vector2(0, -2), new Vector2(116, 42)), _texts.options, 26, TextAnchor.MiddleCenter, _pal.text);

            var shop = Rect("Shop", safe, TopRight, TopRight, new Vector2(0, -146), new Vector2(112, 112));
            screen.shopButton = RoundButton(shop, UiIcon.Bag, out _);
            Label(Rect("Label", shop, Bottom, Top, new Vector2(0, -2), new Vector2(112, 42)), _texts.shop, 30, TextAnchor.MiddleCenter, _pal.text);

            var bottom = Rect("Bottom", safe, Bottom, Bottom, Vector2.Zero, new Vector2(780, 400));
            // The design width is the row's 780 units plus 20 to spare, so scaling starts a little
            // before the row would touch the safe area's sides. Side below does the same with 660
            // and 680.
            ResponsiveRect.Fit(bottom, 800);
            // The booster stands aside, bottom right, so the player's ball at the start stays in view above the hint.
            var side = Rect("Side", safe, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0, 0), new Vector2(660, 400));
            ResponsiveRect.Fit(side, 680);
            screen.fireBooster = BuildFireButton(side);
            BuildHint(bottom);
            return screen;
        }

        private VibrationButton BuildVibrationButton(RectTransform parent)
        {
            var holder = Rect("Vibration", parent, TopRight, TopRight, Vector2.Zero, new Vector2(112, 112));
            var vibration = holder.gameObject.AddComponent<VibrationButton>();
            vibration.button = RoundButton(holder, UiIcon.Vibration, out _);
            // A red slash across the icon while vibration is off.
            var cross = Rect("Cross", holder, Center, Center, Vector2.Zero, new Vector2(100, 15));
            cross.rotationZ = 45f;
            vibration.CrossIcon = Img(cross, _pal.cross, 7.5f);
            Rim(cross, Color.white, 4);
            // The slash starts hidden, so the button reads as vibration on until something
            // activates the cross.
            cross.gameObject.SetActive(false);
            return vibration;
        }

        private FireStartButton BuildFireButton(RectTransform parent)
        {
            var size = new Vector2(500, 140);
            // The pivot is the centre so that the pulse below grows the pill evenly on all sides.
            // Centred at 286 and 140 high, it spans 216 to 356, which keeps it above the hint,
            // whose top is at 192 when both rows are at full size.
            var holder = Rect("FireBooster", parent, Bottom, Center, new Vector2(0, 286), size);
            var fire = holder.gameObject.AddComponent<FireStartButton>();
            fire.boosterType = BoosterType.FireStart;
            var button = holder.gameObject.AddComponent<Button>();
            // White is no tint, so the pill keeps its colours while the button is disabled.
            button.disabledColor = Color.white;
            button.pressedColor = new Color(0.85f, 0.85f, 0.85f);
            fire.button = button;

            // The offer: a hot orange pill with a flame and an advert badge.
            var offer = Fill("Offer", holder);
            // Offer and Active are two full faces on one holder, one for each state; the button
            // and the pulse sit on the holder and so serve both.
            fire.DisableContainer = offer.gameObject;
            Shadow(offer, 70);
            // The panel texture is painted at half size, 250 by 70 with radius 35, to match the
            // 70-unit radius on screen. White leaves its gradient untinted. Size and radius have
            // to be changed together, or the corners no longer agree.
            var face = Img(Fill("Face", offer), Color.white, 70,
                UiArt.Panel((int)size.X / 2, (int)size.Y / 2, 35, _pal.fireTop, _pal.fireBottom), touches: true);
            Rim(face.rectTransform, _pal.fireRim, 5);
            button.targetGraphic = face;
            Img(Rect("Flame", offer, Left, Center, new Vector2(80, 6), new Vector2(108, 108)), Color.white, 0, UiArt.Icon(UiIcon.Flame));
            Label(Rect("Label", offer, Center, Center, new Vector2(48, 18), new Vector2(360, 64)), _texts.fireStart, 48,
                TextAnchor.MiddleCenter, _pal.text);
            Label(Rect("Note", offer, Center, Center, new Vector2(48, -32), new Vector2(360, 40)), _texts.fireStartNote, 30,
                TextAnchor.MiddleCenter, _pal.fireRim);
            // Placed by its centre near the pill's top right corner, so the tilt turns it in
            // place. The play icon takes 14 to 50 of its 128 units and the text 52 to 122.
            var badge = Rect("Badge", offer, TopRight, Center, new Vector2(-30, -4), new Vector2(128, 58));
            badge.rotationZ = -8f;
            Shadow(badge, 29, 10, 5);
            Img(Fill("Face", badge), _pal.badge, 29);
            Img(Rect("Play", badge, Left, Center, new Vector2(32, 0), new Vector2(36, 36)), _pal.badgeText, 0, UiArt.Icon(UiIcon.Play));
            Label(Rect("Text", badge, Left, Left, new Vector2(52, 1), new Vector2(70, 58)), _texts.advertBadge, 34,
                TextAnchor.MiddleCenter, _pal.badgeText, outline: false);

            // Active: lit gold, glowing, with a check where the badge was; it takes touches but no clicks.
            var active = Fill("Active", holder);
            fire.enableContainer = active.gameObject;
            // Made before the shadow and the face so that both draw over it. At 720 by 330 it
            // spills 110 units past the pill on each side and 95 above and below.
            var glow = Img(Rect("Glow", active, Center, Center, Vector2.Zero, new Vector2(720, 330)), _pal.boostedTop.WithAlpha(0.55f), 0, UiArt.Glow());
            Shadow(active, 70);
            // Takes touches so that a tap on the lit pill stops here and doesn't fall through to
            // the full-screen start control, which would begin the race.
            var lit = Img(Fill("Face", active), Color.white, 70,
                UiArt.Panel((int)size.X / 2, (int)size.Y / 2, 35, _pal.boostedTop, _pal.boostedBottom), touches: true);
            Rim(lit.rectTransform, Color.white, 5);
            Img(Rect("Flame", active, Left, Center, new Vector2(80, 6), new Vector2(108, 108)), Color.white, 0, UiArt.Icon(UiIcon.Flame));
            Label(Rect("Label", active, Center, Center, new Vector2(48, 18), new Vector2(360, 64)), _texts.boosted, 50,
                TextAnchor.MiddleCenter, _pal.boostedText, outline: false);
            Label(Rect("Note", active, Center, Center, new Vector2(48, -32), new Vector2(360, 40)), _texts.boostedNote, 30,
                TextAnchor.MiddleCenter, _pal.boostedText.WithAlpha(0.8f), outline: false);
            var check = Rect("Check", active, TopRight, Center, new Vector2(-26, -6), new Vector2(64, 64));
            Img(check, _pal.check, 32);
            Rim(check, Color.white, 4);
            Img(Rect("Mark", check, Center, Center, Vector2.Zero, new Vector2(46, 46)), Color.white, 0, UiArt.Icon(UiIcon.Check));
            // Runs on unscaled time, so it keeps moving when game time is slowed or stopped. The
            // keys set the alpha outright, replacing the 0.55 given above: 0.35 to 0.7 and back in
            // 1.8 s, with equal ends so the loop shows no jump.
            var breathe = active.gameObject.AddComponent<Animator>();
            breathe.unscaledTime = true;
            var glowColor = glow.color;
            breathe.AddState(new AnimationClip("Glow", loop: true).Float(a => glow.color = glowColor.WithAlpha(a),
                (0f, 0.35f), (0.9f, 0.7f), (1.8f, 0.35f)));
            breathe.Play("Glow");

            var anim = holder.gameObject.AddComponent<Animator>();
            anim.unscaledTime = true;
            var t = holder.transform;
            // Grows the holder by 6 % and back every 1.2 s; at the peak the 500-unit pill is 530
            // wide. The state is named by FireStartButton's constant, so keep using that here
            // rather than a literal.
            anim.AddState(new AnimationClip(FireStartButton.PulseState, loop: true).Vector3(v => t.localScale = v,
                (0f, Vector3.One), (0.6f, new Vector3(1.06f, 1.06f, 1f)), (1.2f, Vector3.One)));
            anim.Play(FireStartButton.PulseState);
            fire.anim = anim;

            // Switched off last, after its parts and its animation are set up, so the screen
            // begins with the offer showing.
            active.gameObject.SetActive(false);
            return fire;
        }

        private void BuildHint(RectTransform parent)
        {
            // The 84-unit icon hangs from the top and the 64-unit text stands on the bottom,
            // leaving 28 units between them. The icon moves up, away from the text, so the two
            // never meet.
            var hint = Rect("Hint", parent, Bottom, Bottom, new Vector2(0, 16), new Vector2(760, 176));
            var icon = Img(Rect("Drag", hint, Top, Top, Vector2.Zero, new Vector2(84, 84)), _pal.text, 0, UiArt.Icon(UiIcon.Drag));
            var text = Label(Rect("Text", hint, Bottom, Bottom, Vector2.Zero, new Vector2(760, 64)), _texts.startHint, 44,
                TextAnchor.MiddleCenter, _pal.text);
            var anim = hint.gameObject.AddComponent<Animator>();
            anim.unscaledTime = true;
            var iconRect = icon.rectTransform;
            var textColor = text.color;
            // Both tracks last 1.6 s and end on their starting values, so they stay in step and
            // loop smoothly: the icon rests for 0.5 s, rises 22 units by 1.2 s and returns, while
            // the text dims to 0.65 at 0.8 s.
            anim.AddState(new AnimationClip("Drag", loop: true)
                .Float(y => iconRect.anchoredPosition = new Vector2(0, y), (0f, 0f), (0.5f, 0f), (1.2f, 22f), (1.6f, 0f))
                .Float(a => text.color = textColor.WithAlpha(a), (0f, 1f), (0.8f, 0.65f), (1.6f, 1f)));
            anim.Play("Drag");
        }

        // ---- countdown ----------------------------------------------------------------------------------

        private void BuildCountdown(Transform parent, UIManager ui)
        {
            var root = Fill("Countdown", parent);
            var group = root.gameObject.AddComponent<CanvasGroup>();
            // The countdown only covers the view, so it must not take touches meant for what lies
            // beneath, even while it is shown.
            group.blocksRaycasts = false;
            group.interactable = false;
            group.alpha = 0f;
            ui.countDownCanvasG = group;

            var center = Rect("Center", Safe(root), Center, Center, new Vector2(0, 150), new Vector2(1000, 380));
            ResponsiveRect.Fit(center, 1040);
            var glow = Img(Rect("Glow", center, Center, Center, Vector2.Zero, new Vector2(600, 600)), _pal.countdownGlow, 0, UiArt.Glow());
            var number = Label(Fill("Number", center), "3", 250, TextAnchor.MiddleCenter, _pal.countdown);
            // Relies on Label's default outline having added this component. Passing outline:
            // false above would leave nothing here, and the next line would fail. The default rim
            // for size 250 would be 15 wide; it is narrowed to 8 and recoloured.
            var rim = number.gameObject.GetComponent<Outline>()!;
            rim.effectColor = _pal.countdownOutline;
            rim.effectDistance = new Vector2(8, -8);
            ui.countdownText = number;

            var anim = center.gameObject.AddComponent<Animator>();
            anim.unscaledTime = true;
            var numberT = number.transform;
            var glowT = glow.transform;
            // The resting colours are read once, before the clip runs, so each play starts from
            // the palette's values and not from a half-faded frame.
            var glowColor = glow.color;
            var textColor = number.color;
            // Plays once per call instead of looping, and is not started here. The number lands
            // from 1.9 times its size, undershoots to 0.92, overshoots to 1.04 and settles at 1
            // after 0.34 s. The glow's alpha keys multiply its own alpha: with 0.5 it flares to
            // 0.7 and settles back at 0.5.
            anim.AddState(new AnimationClip(UIManager.CountdownPopState)
                .Vector3(s => numberT.localScale = s, (0f, new Vector3(1.9f, 1.9f, 1f)), (0.16f, new Vector3(0.92f, 0.92f, 1f)),
                    (0.26f, new Vector3(1.04f, 1.04f, 1f)), (0.34f, Vector3.One))
                .Float(a => number.color = textColor.WithAlpha(a), (0f, 0f), (0.1f, 1f))
                .Vector3(s => glowT.localScale = s, (0f, new Vector3(0.4f, 0.4f, 1f)), (0.2f, new Vector3(1.15f, 1.15f, 1f)), (0.34f, Vector3.One))
                .Float(a => glow.color = glowColor.WithAlpha(glowColor.a * a), (0f, 1.4f), (0.34f, 1f)));
            ui.countdownAnim = anim;
        }

        // ---- debug level panel --------------------------------------------------------------------------

        private void BuildDebugPanel(Transform parent, UIManager ui)
        {
            const int Columns = 6;
            const float CellW = 190, CellH = 84, Gap = 18, Header = 140, Margin = 44;
            int count = config.debugButtons;
            // Rounds up to whole rows: 20 buttons give (20 + 5) / 6 = 4. With no buttons it stays
            // at 1, so the panel keeps a sensible height of 268.
            int rows = Math.Max(1, (count + Columns - 1) / Columns);
            // The width is fixed at 6 × 190 + 5 × 18 + 2 × 44 = 1318; only the height follows the
            // rows, for example 140 + 336 + 54 + 44 = 574 for four.
            var size = new Vector2(Columns * CellW + (Columns - 1) * Gap + 2 * Margin, Header + rows * CellH + (rows - 1) * Gap + Margin);

            var root = Fill("DebugLevels", parent);
            // Covers the whole window and takes touches, so the screens behind can't be pressed
            // while the panel is open.
            Img(root, _pal.debugBackdrop, touches: true);
            ui.DebugLevelPlain = root.gameObject;
            var panel = Rect("Panel", Safe(root), Center, Center, Vector2.Zero, size);
            ResponsiveRect.Fit(panel, size.X);
            Shadow(panel, 36);
            Img(Fill("Face", panel), _pal.panel.WithAlpha(0.97f), 36, touches: true);
            Label(Rect("Title", panel, Top, Top, new Vector2(0, -34), new Vector2(700, 80)), _texts.levels, 60, TextAnchor.MiddleCenter, _pal.text);

            var close = Rect("Close", panel, TopRight, Center, new Vector2(-70, -72), new Vector2(84, 84));
            var closeButton = Button(close, _pal.button, 42);
            Label(Rect("Cross", close, Center, Center, new Vector2(0, 3), new Vector2(84, 84)), "\u00d7", 70, TextAnchor.MiddleCenter,
                _pal.buttonIcon, outline: false);
            closeButton.onClick.AddListener(() => ui.OpenLevelsPanel(false));

            // Centre of the first column, measured from the panel's middle because the cells hang
            // from the top centre: -1230 / 2 + 95 = -520. The sixth column then lands at +520, so
            // the grid is symmetric.
            float left = -(Columns * CellW + (Columns - 1) * Gap) * 0.5f + CellW * 0.5f;
            for (int i = 0; i < count; i++)
            {
                // Fills row by row from the left: i = 7 gives column 1, row 1, which puts level 8
                // at x = -312, y = -242.
                int c = i % Columns, r = i / Columns;
                var cell = Rect("Level" + (i + 1), panel, Top, Top, new Vector2(left + c * (CellW + Gap), -Header - r * (CellH + Gap)),
                    new Vector2(CellW, CellH));
                var button = Button(cell, _pal.debugButton, 22);
                Rim(button.targetGraphic!.rectTransform, Color.white.WithAlpha(0.45f), 3);
                Label(Fill("Text", cell), UIManager.DebugButtonCaption + (i + 1), 32, TextAnchor.MiddleCenter, _pal.text);
                // Added in level order, so index i in the list is the button for level i + 1. No
                // click listener is attached here.
                ui.DebugButtons.Add(button);
            }
            // Deactivated only when complete; the panel starts closed.
            root.gameObject.SetActive(false);
        }

        // ---- pieces -------------------------------------------------------------------------------------

        /// <summary>A group that starts hidden: transparent, taking no touches and no clicks until its screen shows it.</summary>
        private static CanvasGroup HiddenGroup(RectTransform rt)
        {
            var group = rt.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.interactable = false;
            group.blocksRaycasts = false;
            return group;
        }

        /// <summary>The coin counter in the top-left corner that every screen with a wallet shows; the coin is where coins fly to.</summary>
        private Text CoinsPill(RectTransform safe, out RectTransform coin)
        {
            // The 80-unit coin sits 8 units from the left, top and bottom of the 96-high pill. The
            // amount starts at 104, 16 units after the coin, and is left-aligned so that its first
            // digit stays put as the number grows.
            var coins = Rect("Coins", safe, TopLeft, TopLeft, Vector2.Zero, new Vector2(330, 96));
            Shadow(coins, 48);
            Img(Fill("Face", coins), _pal.panel, 48);
            coin = Rect("Coin", coins, Left, Left, new Vector2(8, 0), new Vector2(80, 80));
            Img(coin, Color.white, 0, UiArt.Coin(128, _pal.coin, _pal.coinRim));
            return Label(Rect("Amount", coins, Left, Left, new Vector2(104, 2), new Vector2(216, 96)), "0", 54, TextAnchor.MiddleLeft,
                _pal.coinText);
        }

        /// <summary>A white disc button with a drop shadow and an icon.</summary>
        private Button RoundButton(RectTransform holder, UiIcon icon, out Image iconImage)
        {
            // The holder has to be anchored at a single point, as Rect makes it, for sizeDelta.X
            // to be the diameter. A 112-unit holder gets radius 56 and an icon of about 72.
            float d = holder.sizeDelta.X;
            var button = Button(holder, _pal.button, d * 0.5f, shadow: true);
            iconImage = Img(Rect("Icon", holder, Center, Center, Vector2.Zero, new Vector2(d * 0.64f, d * 0.64f)), _pal.buttonIcon, 0,
                UiArt.Icon(icon));
            return button;
        }

        /// <summary>A button on <paramref name="holder"/>: its face takes the touches and shows the pressed tint.</summary>
        private Button Button(RectTransform holder, Color color, float radius, bool shadow = false)
        {
            // The shadow must come before the face, because children made later cover earlier
            // ones.
            if (shadow) Shadow(holder, radius);
            var face = Img(Fill("Face", holder), color, radius, touches: true);
            var button = holder.gameObject.AddComponent<Button>();
            button.targetGraphic = face;
            button.pressedColor = new Color(0.8f, 0.82f, 0.88f);
            return button;
        }

        /// <summary>A soft shadow under the widget: the first child, so the widget's own face draws over it.</summary>
        private void Shadow(RectTransform holder, float radius, float blur = 18f, float drop = 9f)
        {
            // Leaves room for the blur on both sides: with the defaults, the 330 by 96 coin
            // counter gets a shadow of 366 by 132, painted on a 183 by 66 texture. The texture
            // never goes below 4 pixels a side.
            var size = holder.sizeDelta + new Vector2(blur * 2f);
            var rt = Rect("Shadow", holder, Center, Center, new Vector2(0, -drop), size);
            // Painted at half size: a blur hides the difference.
            var tex = UiArt.Shadow(Math.Max(4, (int)(size.X * 0.5f)), Math.Max(4, (int)(size.Y * 0.5f)), radius * 0.5f, blur * 0.5f);
            Img(rt, _pal.shadow, 0, tex);
        }

        private static void Rim(RectTransform rt, Color color, float width) => rt.AddRim(color, width);

        private RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
            // Both anchors share one point, so size is the widget's real size in canvas units and
            // position is the offset of its pivot from that point.
            rt.SetAnchors(anchor, anchor);
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = position;
            return rt;
        }

        private RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
            Rect(name, parent.transform, anchor, pivot, position, size);

        /// <summary>Stretched over the parent, with insets (left, bottom, right, top).</summary>
        private RectTransform Fill(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
        {
            var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
            rt.Stretch(left, bottom, right, top);
            return rt;
        }

        private RectTransform Fill(string name, RectTransform parent, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
            Fill(name, parent.transform, left, bottom, right, top);

        /// <summary>The area 3.5 % in from every edge, where everything that matters goes.</summary>
        private RectTransform Safe(RectTransform parent)
        {
            var rt = scene.CreateObject("Safe", parent.transform).AddComponent<RectTransform>();
            // Because the anchors are shares of the parent, the area follows every resize on its
            // own; the zero size below means nothing is added to their span.
            rt.SetAnchors(new Vector2(SafeShare), new Vector2(1f - SafeShare));
            rt.pivot = Center;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
            return rt;
        }

        /// <summary>An image; it lets touches through unless it <paramref name="touches"/>.</summary>
        private static Image Img(RectTransform rt, Color color, float radius = 0f, Texture? texture = null, bool touches = false) =>
            rt.AddImage(color, radius, texture, touches);

        /// <summary>Bold text, white with a dark rim over the 3D view unless told otherwise.</summary>
        private Text Label(RectTransform rt, string text, float size, TextAnchor alignment, Color color, bool outline = true)
        {
            var t = rt.AddText(text, size, alignment, color);
            // The rim is 6 % of the text size but at least 2 units, so small text stays readable:
            // size 50 gets 3, size 30 gets 2 instead of 1.8.
            if (outline) Rim(rt, _pal.textOutline, MathF.Max(2f, size * 0.06f));
            return t;
        }
    }
}
