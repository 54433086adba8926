/*
 * Builds the object trees of the finish panel and the reward-progress screen, and hands the parts
 * that change later to their components. BuildFinishPanel lays out the card and calls BuildWheel
 * for the gauge, which is put together from Wedge slices; BuildRewardScreen stacks a progress view
 * and a reward view in one window. Both screens share Pill for their large buttons and take
 * colours and texts from the same finish configuration. Much is left inactive or at zero scale
 * here, so the components have to bring it into view. Siblings are created back to front, so the
 * order of the calls is also the drawing order.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

// The screens after a race: the finish panel with the world ranking and the bonus wheel, and the reward-progress
// screen over it.
public static partial class GameUi
{
    /// <summary>The finish panel's card, in canvas units; it scales down in narrow windows.</summary>
    public static readonly Vector2 FinishCardSize = new(1080, 900);

    /// <summary>Radius of the bonus wheel's dial, canvas units.</summary>
    public const float DialRadius = 215f;

    private sealed partial class Builder
    {
        /// <summary>
        /// Colours come from the parsed palette and texts and numbers from the raw block; both have
        /// to be ready in config before a build starts.
        /// </summary>
        private FinishPalette _fin => config.finishPalette;
        private FinishUiFile _finTexts => config.finish;

        // ---- finish panel -------------------------------------------------------------------------------

        private FinishPanel BuildFinishPanel(Transform parent, NamesManager names, WheelConfig wheel)
        {
            var root = Fill("FinishPanel", parent);
            var group = HiddenGroup(root);
            var panel = root.gameObject.AddComponent<FinishPanel>();
            panel.canvasGroup = group;
            panel.coinFlyTime = _finTexts.coinFlyTime;
            panel.coinsFlyEase = _finTexts.coinsFlyEase;
            // The race goes on behind: a dim veil that takes the touches meant for the world under it.
            Img(root, _fin.backdrop, touches: true);
            var safe = Safe(root);

            // The counter the coins fly to, where the start screen keeps its own.
            panel.coinsText = CoinsPill(safe, out var target);
            // The counter's own coin is the end point of the flight, so the coins still land on it
            // if the pill is moved.
            panel.coinsTarget = target;

            var card = Rect("Card", safe, Center, Center, new Vector2(0, -20), FinishCardSize);
            // Asks for 1100 units for a card 1080 wide, which leaves 10 units free on either side
            // when it has to shrink.
            ResponsiveRect.Fit(card, FinishCardSize.X + 20);
            Shadow(card, 48, 26, 12);
            // The gradient is drawn at a quarter of the card's size, 270 by 225, so its corner
            // radius is 12 where the image's is 48. The white tint lets the texture's own colours
            // through.
            var face = Img(Fill("Face", card), Color.white, 48,
                UiArt.Panel((int)FinishCardSize.X / 4, (int)FinishCardSize.Y / 4, 12, _fin.card, _fin.card.WithAlpha(_fin.card.a * 0.92f)));
            Rim(face.rectTransform, _fin.cardRim, 3);

            // Top row: the place on the left, the prize on the right.
            Label(Rect("PlaceCaption", card, Top, Top, new Vector2(-270, -34), new Vector2(420, 44)), _finTexts.place, 34,
                TextAnchor.MiddleCenter, _pal.text.WithAlpha(0.8f), outline: false);
            panel.finishPlaceText = Label(Rect("Place", card, Top, Top, new Vector2(-270, -70), new Vector2(420, 130)), "#1", 118,
                TextAnchor.MiddleCenter, _fin.placeText);
            var prize = Rect("Prize", card, Top, Top, new Vector2(270, -64), new Vector2(420, 120));
            var prizeIcon = Rect("Coin", prize, Left, Left, new Vector2(40, 0), new Vector2(100, 100));
            Img(prizeIcon, Color.white, 0, UiArt.Coin(128, _pal.coin, _pal.coinRim));
            panel.defaulPrizeText = Label(Rect("Amount", prize, Left, Left, new Vector2(158, 2), new Vector2(260, 120)), "0", 96,
                TextAnchor.MiddleLeft, _pal.coinText);

            // Middle: the world ranking on the left, the wheel and its prize on the right.
            var boardArea = Rect("WorldRanking", card, Center, Center, new Vector2(-262, 8), new Vector2(500, 560));
            panel.worldRecordBoard = WorldRankBoard.Build(scene, boardArea, config, names);
            panel.bonusWheel = BuildWheel(card, wheel);

            var bonusArea = Rect("TotalMoneyBonus", card, Center, Center, new Vector2(262, -118), new Vector2(480, 220));
            // The panel keeps the whole area as one object, so the coin, the amount and the
            // multiply button are switched together.
            panel.totalMoneyBonus = bonusArea.gameObject;
            Img(Rect("Coin", bonusArea, Top, Top, new Vector2(-84, -10), new Vector2(72, 72)), Color.white, 0,
                UiArt.Coin(128, _pal.coin, _pal.coinRim));
            panel.priseText = Label(Rect("Amount", bonusArea, Top, Top, new Vector2(56, -4), new Vector2(220, 84)), "0", 70,
                TextAnchor.MiddleLeft, _pal.coinText);
            var multiply = Rect("MultiplyCoins", bonusArea, Bottom, Bottom, new Vector2(0, 0), new Vector2(380, 104));
            panel.MultiplyCoins = Pill(multiply, _fin.claimTop, _fin.claimBottom, _finTexts.multiply, advert: true);
            // Switched off only after its contents are built; the panel has to activate it when
            // there is a bonus to show.
            bonusArea.gameObject.SetActive(false);

            // Bottom row: restart by advert on the left, the way on on the right.
            var restart = Rect("RestartButton", card, Bottom, Center, new Vector2(-262, 86), new Vector2(380, 104));
            panel.RestartButton = Pill(restart, _fin.restartButton, Darker(_fin.restartButton), _finTexts.restart, advert: true);
            var next = Rect("ContinueButton", card, Bottom, Center, new Vector2(262, 86), new Vector2(380, 104));
            panel.ContinueButton = Pill(next, _fin.continueButton, Darker(_fin.continueButton), _finTexts.noThanks, advert: false);
            // Has the same place and size as the button before it and lies on top, so only one of
            // the two should be scaled up at a time.
            var after = Rect("ContinueButtonAfterReward", card, Bottom, Center, new Vector2(262, 86), new Vector2(380, 104));
            panel.ContinueButtonAfterReward = Pill(after, _fin.claimTop, _fin.claimBottom, _finTexts.continueText, advert: false);
            // The multiplied prize sits on the button that takes it home.
            var granted = Rect("Granted", after, Top, Bottom, new Vector2(0, 14), new Vector2(380, 84));
            Img(Rect("Coin", granted, Center, Center, new Vector2(-84, 0), new Vector2(70, 70)), Color.white, 0,
                UiArt.Coin(128, _pal.coin, _pal.coinRim));
            // The amount is a child of the button, through the granted row, so it grows and
            // vanishes with the button's scale. It starts empty because no multiplier has been
            // granted yet.
            panel.priseText2 = Label(Rect("Amount", granted, Center, Left, new Vector2(-38, 2), new Vector2(240, 84)), "", 70,
                TextAnchor.MiddleLeft, _pal.coinText);
            // Zero scale hides the three buttons while their objects stay active; they appear once
            // their scale is raised.
            foreach (var b in new[] { restart, next, after }) b.localScale = Vector3.Zero;

            // The prize coin, and the bonus coins that burst around the multiplied prize.
            var coinTex = UiArt.Coin(128, _pal.coin, _pal.coinRim);
            // The icon is placed by its left edge and this coin by its centre, so half the width
            // is added: 40 + 50 = 90. The coin then starts exactly over the icon.
            var prizeCoin = Rect("PrizeCoin", prize, Left, Center, prizeIcon.anchoredPosition + new Vector2(50, 0), new Vector2(100, 100));
            Img(prizeCoin, Color.white, 0, coinTex);
            var coinAnim = prizeCoin.gameObject.AddComponent<Animator>();
            // Runs on unscaled time, so the coin still moves if the game's time is slowed or
            // stopped.
            coinAnim.unscaledTime = true;
            var coinT = prizeCoin.transform;
            // The clip sets only the scale: the coin pops from 0.6 to 1.35, settles, shrinks to
            // 0.7 by the end of the flight and is gone 0.12 seconds later. PrizeCoinFlySeconds has
            // to stay above 0.55 to keep the keys in time order.
            coinAnim.AddState(new AnimationClip(FinishPanel.PrizeCoinFlyState).Vector3(v => coinT.localScale = v,
                (0f, new Vector3(0.6f, 0.6f, 1f)), (0.15f, new Vector3(1.35f, 1.35f, 1f)), (0.55f, new Vector3(1.1f, 1.1f, 1f)),
                (FinishPanel.PrizeCoinFlySeconds, new Vector3(0.7f, 0.7f, 1f)), (FinishPanel.PrizeCoinFlySeconds + 0.12f, Vector3.Zero)));
            panel.prizeCoin = coinAnim;
            // The state is added first and the coin then switched off, so nothing shows until the
            // panel activates it.
            prizeCoin.gameObject.SetActive(false);

            var burst = Fill("CoinContainer", card);
            // The container covers the card and is created last, so the burst is drawn over the
            // buttons and the wheel. It is switched off as a whole below; the coins themselves
            // stay active.
            panel.coinContainer = burst.gameObject;
            int n = _finTexts.bonusCoins;
            var from = new Vector2(262, -80);
            for (int i = 0; i < n; i++)
            {
                // Spreads the coins evenly round a circle, with radii of 70 and 110 in turn so
                // that they look scattered. With ten coins they stand 36 degrees apart: coin 0 is
                // 70 units to the right of the centre, coin 1 is 110 units out at 36 degrees.
                float a = MathF.Tau * i / Math.Max(1, n);
                float r = 70f + 40f * (i % 2);
                var coin = Rect("BonusCoin" + i, burst, Center, Center, from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, new Vector2(64, 64));
                Img(coin, Color.white, 0, coinTex);
                // Kept in ring order, at the positions the burst takes round the prize.
                panel.BonusCoins.Add(coin);
            }
            burst.gameObject.SetActive(false);
            return panel;
        }

        /// <summary>The bonus wheel: coloured segments with their multipliers round a hub, an arrow swinging over them.</summary>
        private BonusWheel BuildWheel(RectTransform card, WheelConfig authored)
        {
            var holder = Rect("BonusWheel", card, Center, Center, new Vector2(262, 120), new Vector2(480, 260));
            var group = HiddenGroup(holder);
            var wheel = holder.gameObject.AddComponent<BonusWheel>();
            wheel.cg = group;
            // The swing's limits, speed and ease come straight from the authored wheel. Its angles
            // use the scale of the segments: degrees, counter-clockwise from up.
            wheel.startAngle = authored.startAngle;
            wheel.maxAngle = authored.maxAngle;
            wheel.Speed = authored.Speed;
            wheel.ease = authored.ease;

            // The dial's centre sits low in the holder: the gauge opens upwards.
            var dial = Rect("Dial", holder, Bottom, Center, new Vector2(0, 10), Vector2.Zero);
            // Finds the outer limits of the segments whatever order they are authored in. At least
            // one segment is needed, or the starting extremes would go into the rim.
            float low = float.MaxValue, high = float.MinValue;
            foreach (var s in authored.segments)
            {
                low = MathF.Min(low, s.minValue);
                high = MathF.Max(high, s.maxValue);
            }
            // The rim is a single wedge behind the segments, showing 4 degrees past either end and
            // 16 units beyond their edge.
            Wedge(dial, "Rim", low - 4f, high + 4f, DialRadius + 16f, _fin.dialRim);
            for (int i = 0; i < authored.segments.Length; i++)
            {
                var s = authored.segments[i];
                Wedge(dial, "Segment" + i, s.minValue, s.maxValue, DialRadius, s.parsedColor);
                // The segment's light: a brighter wedge over it that breathes while the arrow rests on it.
                var glow = Wedge(dial, "Glow" + i, s.minValue, s.maxValue, DialRadius + 10f, _fin.highlight);
                var anim = glow.gameObject.AddComponent<Animator>();
                anim.unscaledTime = true;
                var glowImage = glow.GetComponent<Image>()!;
                // Taken before any clip runs, so the animation scales the authored alpha and not
                // the result of the last frame. With an alpha of 0.69, a key of 0.9 gives about
                // 0.62.
                var glowColor = glowImage.color;
                void Glow(float a) => glowImage.color = glowColor.WithAlpha(glowColor.a * a);
                // The flash fades out once in half a second. The chosen state loops, and its first
                // and last keys are equal so that the light doesn't jump at the seam.
                anim.AddState(new AnimationClip(BonusWheel.FlashState).Float(Glow, (0f, 0.9f), (0.5f, 0f)));
                anim.AddState(new AnimationClip(BonusWheel.ChosenState, loop: true).Float(Glow, (0f, 0.9f), (0.4f, 0.45f), (0.8f, 0.9f)));
                anim.Play(BonusWheel.FlashState, 1f);
                // The animator and the glow's object are both off on a new wheel, so lighting a
                // segment means switching on both.
                anim.enabled = false;
                glow.gameObject.SetActive(false);
                // The range carries the segment's animator, so whoever finds the range under the
                // arrow has its light and its multiplier at hand.
                wheel.bonusRanges.Add(new KeyValuePair<AngleRange, int>(new AngleRange(s.minValue, s.maxValue, anim), s.multiplier));
            }
            // A second pass, so the labels come after all the wedges; in the first loop a label
            // that reaches past its segment would be covered by the next one.
            for (int i = 0; i < authored.segments.Length; i++)
            {
                var s = authored.segments[i];
                float mid = (s.minValue + s.maxValue) * 0.5f;
                // Segment angles count from up but cosine and sine count from the right, hence the
                // 90 degrees. A middle of 0 puts the label straight up at (0, 161); a middle of 30
                // puts it up and to the left at about (-81, 140).
                float rad = (90f + mid) * Mathx.Deg2Rad;
                var at = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (DialRadius * 0.75f);
                var label = Rect("Times" + i, dial, Center, Center, at, new Vector2(90, 50));
                // Turned by the same angle, so the top of the text points away from the hub.
                label.rotationZ = mid;
                Label(label, "\u00d7" + s.multiplier, 32, TextAnchor.MiddleCenter, _pal.text);
            }
            // A half hub: the gauge is a half ring that opens upwards, its flat edge over the prize.
            Wedge(dial, "Hub", -90f, 90f, DialRadius * 0.5f, _fin.dialHub);

            // The pivot is 8 percent up the arrow and sits on the dial's centre, so the arrow
            // turns about a point near its tail. Of its 227 units about 209 reach outwards, which
            // keeps the tip just inside the segments' edge of 215.
            var arrow = Rect("Arrow", dial, Center, new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(20, DialRadius + 12f));
            Shadow(arrow, 10, 8, 4);
            Img(Fill("Face", arrow), _fin.arrow, 10);
            Img(Rect("Tip", arrow, Top, Top, new Vector2(0, -5), new Vector2(8, 34)), _fin.dialRim, 4);
            wheel.Arrow = arrow;
            // Created after the arrow so that it covers the turning point.
            var cap = Rect("Cap", dial, Center, Center, Vector2.Zero, new Vector2(48, 48));
            Img(cap, _fin.arrow, 24);
            Rim(cap, _fin.dialRim, 5);
            // Matches wheel.startAngle, so the arrow is drawn where its swing begins.
            arrow.rotationZ = authored.startAngle;
            return wheel;
        }

        /// <summary>A pie slice from <paramref name="from"/> to <paramref name="to"/> degrees (counter-clockwise from up) about the parent's centre.</summary>
        private RectTransform Wedge(RectTransform parent, string name, float from, float to, float radius, Color color)
        {
            // A square as wide as the full circle, turned to the slice's start and then filled
            // counter-clockwise by its share of 360 degrees. From -90 to 90 it is turned by -90
            // and half filled. The end must not be below the start, nor more than a full turn past
            // it.
            var rt = Rect(name, parent, Center, Center, Vector2.Zero, new Vector2(radius * 2f, radius * 2f));
            rt.rotationZ = from;
            var image = Img(rt, color);
            image.type = ImageType.Filled;
            image.fillMethod = FillMethod.Radial360;
            image.fillOrigin = 0;
            image.fillClockwise = false;
            image.fillAmount = (to - from) / 360f;
            return rt;
        }

        /// <summary>A rounded button with a vertical gradient, its label and, for an advert, the play badge.</summary>
        private Button Pill(RectTransform holder, Color top, Color bottom, string text, bool advert)
        {
            // Reads the size from the holder, so the holder needs fixed dimensions; a stretched
            // rectangle's sizeDelta is not its real size.
            var size = holder.sizeDelta;
            float radius = size.Y * 0.5f;
            Shadow(holder, radius, 16, 8);
            // The texture is made at half size, with the corner radius halved to match. This face
            // is what takes the touches, though the Button sits on the holder.
            var face = Img(Fill("Face", holder), Color.white, radius,
                UiArt.Panel((int)size.X / 2, (int)size.Y / 2, radius * 0.5f, top, bottom), touches: true);
            Rim(face.rectTransform, Color.white.WithAlpha(0.85f), 4);
            var button = holder.gameObject.AddComponent<Button>();
            button.targetGraphic = face;
            button.pressedColor = new Color(0.82f, 0.82f, 0.86f);
            // Moves the text 30 units left to balance the badge on the right.
            float shift = advert ? -30f : 0f;
            Label(Rect("Label", holder, Center, Center, new Vector2(shift, 2), new Vector2(size.X - 40, size.Y)), text, 44,
                TextAnchor.MiddleCenter, _pal.text);
            if (advert)
            {
                // Placed by its centre, 66 units in from the right edge; being 96 wide, it ends 18
                // units short of that edge.
                var badge = Rect("Badge", holder, Right, Center, new Vector2(-66, 0), new Vector2(96, 56));
                Img(badge, _pal.badge, 28);
                Img(Rect("Play", badge, Left, Center, new Vector2(24, 0), new Vector2(30, 30)), _pal.badgeText, 0, UiArt.Icon(UiIcon.Play));
                Label(Rect("Text", badge, Left, Left, new Vector2(40, 1), new Vector2(52, 56)), _texts.advertBadge, 30,
                    TextAnchor.MiddleCenter, _pal.badgeText, outline: false);
            }
            return button;
        }

        // ---- reward-progress screen ---------------------------------------------------------------------

        private RewardProgressScreen BuildRewardScreen(Transform parent)
        {
            var root = Fill("RewardProgressScreen", parent);
            var group = HiddenGroup(root);
            var screen = root.gameObject.AddComponent<RewardProgressScreen>();
            screen.cg = group;
            screen.CompleteProgressColor = _fin.blockComplete;
            screen.NotCompleteProgressColor = _fin.blockIncomplete;
            Img(root, _fin.backdrop, touches: true);

            var size = new Vector2(780, 700);
            var window = Rect("Window", Safe(root), Center, Center, Vector2.Zero, size);
            ResponsiveRect.Fit(window, size.X + 20);
            screen.AnimContainer = window.gameObject;
            // The window starts at zero scale, and AnimContainer is the handle for opening it.
            window.localScale = Vector3.Zero;
            Shadow(window, 48, 26, 12);
            // Both gradient colours are the same here, so the face is flat, unlike the finish
            // card's.
            var face = Img(Fill("Face", window), Color.white, 48, UiArt.Panel((int)size.X / 4, (int)size.Y / 4, 12, _fin.card, _fin.card));
            Rim(face.rectTransform, _fin.cardRim, 3);

            // The progress view: the ball, the row of blocks, and the way on.
            var progress = Fill("ProgressBlock", window);
            // This view and the reward view fill the same window, so each has a CanvasGroup of its
            // own by which it can be faded apart from the other.
            screen.ProgressBlock = progress.gameObject.AddComponent<CanvasGroup>();
            Label(Rect("Title", progress, Top, Top, new Vector2(0, -34), new Vector2(700, 80)), _finTexts.progressTitle, 60,
                TextAnchor.MiddleCenter, _pal.text);
            Img(Rect("Glow", progress, Center, Center, new Vector2(0, 90), new Vector2(420, 420)), _pal.coin.WithAlpha(0.35f), 0, UiArt.Glow());
            screen.iconProgress = Img(Rect("Icon", progress, Center, Center, new Vector2(0, 90), new Vector2(250, 250)), Color.white);
            var row = Rect("Blocks", progress, Center, Center, new Vector2(0, -100), new Vector2(700, 70));
            var blocks = new List<RectTransform>();
            // Builds as many blocks as are configured, all at the row's centre; LayOutBlocks
            // spreads them out afterwards. Later changes only show or hide blocks from this set.
            for (int i = 0; i < _finTexts.progressBlocks; i++)
            {
                var cell = Rect("Block" + i, row, Center, Center, Vector2.Zero, new Vector2(96, 56));
                var block = cell.gameObject.AddComponent<ProgressBlock>();
                block.img = Img(cell, _fin.blockIncomplete, 18);
                Rim(cell, Color.white.WithAlpha(0.5f), 3);
                var anim = cell.gameObject.AddComponent<Animator>();
                anim.unscaledTime = true;
                var t = cell.transform;
                // Swells the cell by 14 percent and back in 0.9 seconds, rim included, since the
                // rim is a child of the cell.
                anim.AddState(new AnimationClip(RewardProgressScreen.BlockPulseState, loop: true).Vector3(v => t.localScale = v,
                    (0f, Vector3.One), (0.45f, new Vector3(1.14f, 1.14f, 1f)), (0.9f, Vector3.One)));
                block.anim = anim;
                screen.progressBar.Add(block);
                blocks.Add(cell);
            }
            // Lets the screen fit the row to the number of levels without holding the rectangles.
            // A count above the blocks built here can't add any, so progressBlocks has to cover
            // the largest need.
            screen.layoutBlocks = count => LayOutBlocks(blocks, count);
            LayOutBlocks(blocks, blocks.Count);
            Label(Rect("Note", progress, Center, Center, new Vector2(0, -170), new Vector2(700, 50)), _finTexts.progressNote, 34,
                TextAnchor.MiddleCenter, _pal.text.WithAlpha(0.85f), outline: false);
            var next = Rect("ContinueButton", progress, Bottom, Bottom, new Vector2(0, 40), new Vector2(380, 104));
            screen.ContinueButton = Pill(next, _fin.continueButton, Darker(_fin.continueButton), _finTexts.continueText, advert: false);

            // The reward view: the earned ball, the claim by advert, and a way on without it.
            var reward = Fill("RewardBlock", window);
            screen.RewardBlock = reward.gameObject.AddComponent<CanvasGroup>();
            Label(Rect("Title", reward, Top, Top, new Vector2(0, -34), new Vector2(700, 80)), _finTexts.rewardTitle, 60,
                TextAnchor.MiddleCenter, _fin.placeText);
            Img(Rect("Glow", reward, Center, Center, new Vector2(0, 80), new Vector2(480, 480)), _pal.coin.WithAlpha(0.55f), 0, UiArt.Glow());
            screen.IconReward = Img(Rect("Icon", reward, Center, Center, new Vector2(0, 80), new Vector2(290, 290)), Color.white);
            Label(Rect("Note", reward, Center, Center, new Vector2(0, -104), new Vector2(700, 50)), _finTexts.rewardNote, 34,
                TextAnchor.MiddleCenter, _pal.text.WithAlpha(0.85f), outline: false);
            var claim = Rect("RewardButton", reward, Bottom, Bottom, new Vector2(0, 112), new Vector2(400, 104));
            screen.RewardButton = Pill(claim, _fin.claimTop, _fin.claimBottom, _finTexts.claim, advert: true);
            var skip = Rect("ContinueButton1", reward, Bottom, Bottom, new Vector2(0, 26), new Vector2(320, 70));
            // A clear face makes this look like plain text while its whole 320 by 70 area can be
            // pressed.
            var skipButton = Button(skip, Color.clear, 35);
            Label(Fill("Text", skip), _finTexts.noThanks, 34, TextAnchor.MiddleCenter, _pal.text.WithAlpha(0.8f), outline: false);
            screen.ContinueButton1 = skipButton;
            return screen;
        }

        /// <summary>
        /// Mixes in a fifth of black, so a channel of 1 becomes 0.8. The alpha is put back
        /// afterwards, because the blend would also pull it towards black's full opacity.
        /// </summary>
        private static Color Darker(Color c) => Color.Lerp(c, Color.black, 0.2f).WithAlpha(c.a);

        /// <summary>Shows the first <paramref name="count"/> blocks, centred in their row, and hides the rest.</summary>
        private static void LayOutBlocks(List<RectTransform> blocks, int count)
        {
            // A block's width of 96 plus a gap of 16.
            const float Step = 112f;
            // Half the distance between the first and last centres, to the left. Three blocks
            // stand at -112, 0 and 112; a single one stands at 0, and a count of 0 hides them all.
            float left = -(count - 1) * Step * 0.5f;
            for (int i = 0; i < blocks.Count; i++)
            {
                bool shown = i < count;
                blocks[i].gameObject.SetActive(shown);
                if (shown) blocks[i].anchoredPosition = new Vector2(left + i * Step, 0);
            }
        }
    }
}
