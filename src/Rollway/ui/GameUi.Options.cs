/*
 * Builds the options screen and the frame-rate counter, each on a root object with its own canvas.
 * BuildOptions makes the panel, tabs and pages, then fills the pages through SwitchRow, SliderRow
 * and KeyRow, which all start from the plate and label made by OptionRow. Each row registers its
 * control in a list on OptionsScreen and wires its event back to that screen, so the screen does
 * the work and the builder keeps nothing. Both results are returned hidden: the options by their
 * root rectangle, the counter by its holder.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

// The options screen (a panel of tabbed rows over a dimmed backdrop) and the frame-rate counter, each on a canvas
// of its own: the options above the pause menu, the counter above everything but the advert card.
public static partial class GameUi
{
    public const int OptionsSortingOrder = 600;
    public const int FrameRateSortingOrder = 900;

    /// <summary>The options screen, closed, driving <paramref name="controller"/>.</summary>
    public static OptionsScreen BuildOptions(Scene scene, UiConfig config, OptionsConfig options, OptionsController controller) =>
        new Builder(scene, config).BuildOptions(options, controller);

    /// <summary>The frame-rate counter, hidden.</summary>
    public static FrameRateCounter BuildFrameRate(Scene scene, UiConfig config, OptionsConfig options) =>
        new Builder(scene, config).BuildFrameRate(options);

    private sealed partial class Builder
    {
        /// <summary>
        /// The knob is 10 units smaller than the switch is high, which leaves 5 units above and
        /// below it.
        /// </summary>
        private const float SwitchWidth = 124f, SwitchHeight = 60f, KnobSize = 50f;
        private const float SliderWidth = 300f, SliderHeight = 56f, FigureWidth = 120f;
        private const float CapWidth = 190f, CapHeight = 62f, CapTextSize = 34f;
        /// <summary>
        /// Inset is the space between the panel's sides and its rows, Margin the space inside a
        /// row, and RowGap is cut from a row's height so that neighbouring plates don't touch.
        /// </summary>
        private const float Inset = 40f, RowGap = 12f, Margin = 24f;

        public OptionsScreen BuildOptions(OptionsConfig o, OptionsController controller)
        {
            var L = o.layout;
            var t = o.texts;
            var pal = o.palette;
            var root = scene.CreateObject("OptionsUI");
            var canvas = root.AddComponent<Canvas>();
            canvas.sortingOrder = OptionsSortingOrder;
            // Called once the sorting order is set, so that the UI system takes the new canvas's
            // place into account.
            UISystem.Of(scene).MarkOrderChanged();

            var rootRect = Fill("Options", canvas.transform);
            var screen = rootRect.gameObject.AddComponent<OptionsScreen>();
            screen.controller = controller;
            screen.palette = pal;
            screen.pressAKey = t.pressAKey;
            screen.toggleSeconds = L.toggleSeconds;
            screen.openSeconds = L.openSeconds;
            screen.canvasGroup = rootRect.gameObject.AddComponent<CanvasGroup>();
            Img(rootRect, pal.backdrop, touches: true);

            var size = new Vector2(L.panelWidth, L.panelHeight);
            // Scaled down to the safe area's width in narrow windows, as the other screens' panels are; the panel
            // inside has its own scale for the opening.
            var fit = Rect("Fit", rootRect, Center, Center, Vector2.Zero, size);
            // Asks for the width at which the panel just fills what the two side margins leave.
            // With a share of 0.05, a panel of 900 units asks for 900 / 0.9 = 1000.
            ResponsiveRect.Fit(fit, L.panelWidth / (1f - 2f * SafeShare));
            var panel = Rect("Panel", fit, Center, Center, Vector2.Zero, size);
            screen.panel = panel;
            Shadow(panel, 44);
            // Takes touches, so a press between the controls lands on the panel and not on the
            // backdrop behind it.
            Img(Fill("Face", panel), _pal.panel.WithAlpha(0.96f), 44, touches: true);
            Label(Rect("Title", panel, Top, Top, new Vector2(0, -30), new Vector2(L.panelWidth - 240, 100)), t.title, 76,
                TextAnchor.MiddleCenter, _pal.text);

            var close = Rect("Close", panel, TopRight, Center, new Vector2(-70, -78), new Vector2(84, 84));
            var closeButton = Button(close, _pal.button, 42, shadow: true);
            Label(Rect("Cross", close, Center, Center, new Vector2(0, 3), new Vector2(84, 84)), "\u00d7", 70, TextAnchor.MiddleCenter,
                _pal.buttonIcon, outline: false);
            closeButton.onClick.AddListener(screen.Close);

            // Tabs, each with its page of rows below them.
            float rowWidth = L.panelWidth - 2f * Inset;
            string[] names = [t.display, t.sound, t.controls];
            const float tabGap = 16f;
            // Shares the row's width among the tabs after taking off the gaps. For a row of 920
            // units that is (920 - 32) / 3 = 296, with the tabs' centres at -312, 0 and 312.
            float tabWidth = (rowWidth - tabGap * (names.Length - 1)) / names.Length;
            var pages = new RectTransform[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var holder = Rect("Tab" + i, panel, Top, Top,
                    new Vector2(-rowWidth * 0.5f + tabWidth * 0.5f + i * (tabWidth + tabGap), -146), new Vector2(tabWidth, 80));
                var button = Button(holder, pal.tabClosed, 40, shadow: true);
                var label = Label(Fill("Label", holder), names[i], 38, TextAnchor.MiddleCenter, Color.white, outline: false);
                // The pages lie on top of one another in the space between the tabs and the
                // footer, so only one should be active at a time.
                pages[i] = Fill("Page" + i, panel, Inset, OptionsScreen.FooterHeight, Inset, OptionsScreen.RowsTop);
                // The loop variable is shared by all the handlers, so without this copy each tab
                // would ask for an index past the last one.
                int index = i;
                button.onClick.AddListener(() => screen.ShowTab(index));
                screen.tabs.Add(new OptionsTab { button = button, face = (Image)button.targetGraphic!, label = label, page = pages[i].gameObject });
            }

            var fov = o.fieldOfViewOffset;
            var sens = o.mouseSensitivity;
            string degrees = t.degreesSuffix, percent = t.percentSuffix;
            SwitchRow(screen, pages[0], 0, t.fullScreen, OptionId.FullScreen, L, pal);
            SwitchRow(screen, pages[0], 1, t.vsync, OptionId.Vsync, L, pal);
            SwitchRow(screen, pages[0], 2, t.frameRateCounter, OptionId.FrameRateCounter, L, pal);
            // Only values above zero get a plus sign, as a minus comes with the number and zero
            // has none: 5 reads "+5" and -5 reads "-5", followed by the suffix.
            SliderRow(screen, pages[0], 3, t.fieldOfView, OptionId.FieldOfView, fov.min, fov.max, fov.step,
                v => (v > 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture) + degrees, L, pal);
            SwitchRow(screen, pages[0], 4, t.vibration, OptionId.Vibration, L, pal);
            SwitchRow(screen, pages[0], 5, t.colourSafePalette, OptionId.ColourSafePalette, L, pal);
            SwitchRow(screen, pages[0], 6, t.ghost, OptionId.Ghost, L, pal);

            static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
            SliderRow(screen, pages[1], 0, t.masterVolume, OptionId.MasterVolume, 0, 100, 1, Whole, L, pal);
            SliderRow(screen, pages[1], 1, t.effectsVolume, OptionId.EffectsVolume, 0, 100, 1, Whole, L, pal);
            SliderRow(screen, pages[1], 2, t.musicVolume, OptionId.MusicVolume, 0, 100, 1, Whole, L, pal);
            SwitchRow(screen, pages[1], 3, t.mute, OptionId.Mute, L, pal);

            SliderRow(screen, pages[2], 0, t.mouseSensitivity, OptionId.MouseSensitivity, sens.min, sens.max, sens.step,
                v => v.ToString(CultureInfo.InvariantCulture) + percent, L, pal);
            SwitchRow(screen, pages[2], 1, t.mouseInvert, OptionId.MouseInvert, L, pal);
            string[] actions = [t.keyLeft, t.keyRight, t.keyForward, t.keyBack];
            // Key rows follow the two mouse rows. An action owns two neighbouring slots, so left
            // has 0 and 1 and back has 6 and 7; the order of the actions therefore decides which
            // binding a cap changes.
            for (int a = 0; a < actions.Length; a++) KeyRow(screen, pages[2], 2 + a, actions[a], a * 2, L, pal);

            var reset = Rect("Defaults", panel, Bottom, Bottom, new Vector2(-190, 34), new Vector2(300, 96));
            screen.resetButton = Button(reset, pal.resetButton, 48, shadow: true);
            Rim(screen.resetButton.targetGraphic!.rectTransform, Color.white.WithAlpha(0.35f), 3);
            Label(Fill("Label", reset), t.reset, 42, TextAnchor.MiddleCenter, _pal.text);
            screen.resetButton.onClick.AddListener(screen.ResetToDefaults);
            var back = Rect("Back", panel, Bottom, Bottom, new Vector2(170, 34), new Vector2(340, 96));
            screen.backButton = Button(back, pal.backButton, 48, shadow: true);
            Label(Fill("Label", back), t.back, 48, TextAnchor.MiddleCenter, _pal.text);
            screen.backButton.onClick.AddListener(screen.Close);

            // Runs after the tabs, rows and palette are in place, since it picks from what was
            // registered above, and before the screen is hidden.
            screen.ShowTab(0);
            rootRect.gameObject.SetActive(false);
            return screen;
        }

        /// <summary>A row's plate and its label on the left; the control goes on the right.</summary>
        private RectTransform OptionRow(RectTransform page, int index, string text, OptionsLayoutFile L, OptionsPalette pal, bool touches,
            out Image plate)
        {
            // Rows hang from the page's top, one row height apart. With a height of 80, row 2
            // starts 160 units down and its plate is 68 high.
            float width = L.panelWidth - 2f * Inset;
            var row = Rect("Row " + text, page, Top, Top, new Vector2(0, -index * L.rowHeight), new Vector2(width, L.rowHeight - RowGap));
            // The plate takes touches only for switch rows, where the whole row is the button;
            // slider and key rows have smaller controls of their own.
            plate = Img(row, pal.row, 22, touches: touches);
            Label(Rect("Label", row, Left, Left, new Vector2(Margin + 4, 0), new Vector2(width * 0.5f, L.rowHeight - RowGap)), text,
                L.labelSize, TextAnchor.MiddleLeft, _pal.text);
            return row;
        }

        private void SwitchRow(OptionsScreen screen, RectTransform page, int index, string text, OptionId id, OptionsLayoutFile L,
            OptionsPalette pal)
        {
            var row = OptionRow(page, index, text, L, pal, touches: true, out var plate);
            var button = row.gameObject.AddComponent<Button>();
            // The plate is tinted on a press, so the feedback covers the whole row and not only
            // the switch.
            button.targetGraphic = plate;
            button.pressedColor = new Color(0.8f, 0.82f, 0.88f);
            var holder = Rect("Switch", row, Right, Right, new Vector2(-Margin, 0), new Vector2(SwitchWidth, SwitchHeight));
            var track = Img(holder, pal.switchOff, SwitchHeight * 0.5f);
            Rim(holder, Color.white.WithAlpha(0.35f), 3);
            var knob = Rect("Knob", holder, Center, Center, Vector2.Zero, new Vector2(KnobSize, KnobSize));
            Shadow(knob, KnobSize * 0.5f, 8, 3);
            Img(Fill("Face", knob), pal.knob, KnobSize * 0.5f);
            // Travel is the distance between the knob's two resting centres: 124 - 60 = 64, or 32
            // either side of the middle. That leaves 5 units at the ends, the same as above and
            // below.
            var sw = new OptionSwitch { id = id, button = button, track = track, knob = knob, travel = SwitchWidth - SwitchHeight };
            button.onClick.AddListener(() => screen.Toggle(sw));
            screen.switches.Add(sw);
        }

        private void SliderRow(OptionsScreen screen, RectTransform page, int index, string text, OptionId id, int min, int max, int step,
            Func<int, string> format, OptionsLayoutFile L, OptionsPalette pal)
        {
            var row = OptionRow(page, index, text, L, pal, touches: false, out _);
            // Counts both ends: -10 to 10 in steps of 5 gives five positions. The step must not be
            // zero, and the division drops a remainder, so 0 to 10 in steps of 4 stops at 8.
            int positions = (max - min) / step + 1;
            // The figures are formatted once here, one per position, so that moving the slider
            // only needs a lookup.
            var texts = new string[positions];
            for (int i = 0; i < positions; i++) texts[i] = format(min + i * step);
            var figure = Label(Rect("Figure", row, Right, Right, new Vector2(-Margin, 0), new Vector2(FigureWidth, L.rowHeight - RowGap)), "",
                L.labelSize, TextAnchor.MiddleRight, pal.value);

            var bar = Rect("Slider", row, Right, Right, new Vector2(-Margin - FigureWidth - 14, 0), new Vector2(SliderWidth, SliderHeight));
            Img(bar, Color.clear, touches: true); // the whole bar takes the press, not only the thin track
            // Insets of 17 leave a track 22 units high in the 56 unit bar, so a corner radius of
            // 11 rounds its ends fully.
            var track = Fill("Track", bar, 0, 17, 0, 17);
            Img(track, pal.sliderTrack, 11);
            Rim(track, Color.white.WithAlpha(0.5f), 2);
            var fillArea = Fill("FillArea", track, 3, 3, 3, 3);
            var fill = Fill("Fill", fillArea);
            Img(fill, pal.sliderFill, 8);
            // Inset at the sides by about half the handle's width, so the knob stays close to the
            // bar's ends at either limit.
            var handleArea = Fill("HandleArea", bar, 22, 4, 22, 4);
            var handle = Fill("Handle", handleArea);
            float d = SliderHeight - 8;
            handle.sizeDelta = new Vector2(d, 0);
            var knobHolder = Rect("Knob", handle, Center, Center, Vector2.Zero, new Vector2(d, d));
            Shadow(knobHolder, d * 0.5f, 8, 3);
            var knob = Img(Fill("Face", knobHolder), pal.knob, d * 0.5f);
            Rim(knob.rectTransform, pal.sliderFill, 4);

            var slider = bar.gameObject.AddComponent<Slider>();
            slider.targetGraphic = knob;
            slider.minValue = 0;
            // The slider works in positions, not in option values, so it moves evenly whatever the
            // step is. The value is min + position * step, which is why the entry carries both
            // numbers.
            slider.maxValue = positions - 1;
            slider.wholeNumbers = true;
            slider.fillRect = fill;
            slider.handleRect = handle;
            var entry = new OptionSlider { id = id, slider = slider, figure = figure, min = min, step = step, texts = texts };
            // Attached after the limits are set, so that setting up the slider can't reach Slide.
            slider.onValueChanged.AddListener(v => screen.Slide(entry, v));
            screen.sliders.Add(entry);
        }

        private void KeyRow(OptionsScreen screen, RectTransform page, int index, string text, int firstSlot, OptionsLayoutFile L,
            OptionsPalette pal)
        {
            var row = OptionRow(page, index, text, L, pal, touches: false, out _);
            for (int i = 0; i < 2; i++)
            {
                // Placed from the right edge: the second cap sits at -24 and the first a cap and a
                // gap further left, at -232.
                float x = -Margin - (1 - i) * (CapWidth + 18);
                var holder = Rect("Key" + i, row, Right, Right, new Vector2(x, 0), new Vector2(CapWidth, CapHeight));
                var button = Button(holder, pal.keyCap, 16, shadow: true);
                var label = Label(Fill("Text", holder), "", CapTextSize, TextAnchor.MiddleCenter, pal.keyText, outline: false);
                var cap = new KeyCap { slot = firstSlot + i, button = button, face = (Image)button.targetGraphic!, text = label, textSize = CapTextSize };
                // The cap is declared inside the loop, so each handler keeps its own.
                button.onClick.AddListener(() => screen.BeginRebind(cap));
                screen.caps.Add(cap);
            }
        }

        public FrameRateCounter BuildFrameRate(OptionsConfig o)
        {
            var root = scene.CreateObject("FrameRateUI");
            var canvas = root.AddComponent<Canvas>();
            canvas.sortingOrder = FrameRateSortingOrder;
            UISystem.Of(scene).MarkOrderChanged();
            var counter = root.AddComponent<FrameRateCounter>();
            counter.updateSeconds = o.frameRate.updateSeconds;
            // Has to be set before the counter is first shown, because Show makes the texts with
            // this suffix once and keeps them.
            counter.suffix = o.texts.frameRateSuffix;
            // In the window's corner, in the margin the screens keep free: a figure for the curious, never in the way.
            float size = o.frameRate.textSize;
            // Anchored and pivoted at the lower-left corner. The box grows with the text size: 20
            // gives 100 by 26 units.
            var holder = Rect("Counter", Fill("FrameRate", canvas.transform), Vector2.Zero, Vector2.Zero, new Vector2(10, 4),
                new Vector2(size * 5f, size * 1.3f));
            counter.text = Label(holder, "", size, TextAnchor.MiddleLeft, _pal.text);
            counter.holder = holder.gameObject;
            // Only the holder is switched off, not the root, so the component stays active; its
            // Count returns early until Show turns the holder on.
            holder.gameObject.SetActive(false);
            return counter;
        }
    }
}
