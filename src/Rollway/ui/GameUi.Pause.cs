/*
 * Assembles the pause menu's object tree in code and returns a PauseMenu whose canvas group and
 * four buttons are already filled in. The static BuildPause makes a new Builder for the given
 * scene and config, so a second call adds a second canvas. The builder lays the backdrop first,
 * then the panel, then the buttons through PauseButton; no press handlers are attached along the
 * way.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

public static partial class GameUi
{
    /// <summary>Above the game's screens, below the advert card.</summary>
    public const int PauseSortingOrder = 500;

    /// <summary>The pause menu on a canvas of its own: a dimmed backdrop that takes every touch, a panel and four buttons.</summary>
    public static PauseMenu BuildPause(Scene scene, UiConfig config) => new Builder(scene, config).BuildPause();

    private sealed partial class Builder
    {
        public PauseMenu BuildPause()
        {
            var root = scene.CreateObject("PauseUI");
            var canvas = root.AddComponent<Canvas>();
            canvas.sortingOrder = PauseSortingOrder;
            // Comes after sortingOrder is set, so that a re-sort sees 500 and not the canvas's
            // default order.
            UISystem.Of(scene).MarkOrderChanged();
            var menu = root.AddComponent<PauseMenu>();
            var screen = Fill("Pause", canvas.transform);
            menu.canvasGroup = screen.gameObject.AddComponent<CanvasGroup>();
            Img(screen, _pal.shade.WithAlpha(0.55f), touches: true);

            var panel = Rect("Panel", screen, Center, Center, Vector2.Zero, new Vector2(620, 760));
            ResponsiveRect.Fit(panel, 680);
            Shadow(panel, 44);
            Img(Fill("Face", panel), _pal.panel, 44);
            Label(Rect("Title", panel, Top, Top, new Vector2(0, -40), new Vector2(560, 110)), _texts.pauseTitle, 84,
                TextAnchor.MiddleCenter, _pal.text);
            // Tops are 132 apart and buttons 112 high, which leaves gaps of 20. The last one ends
            // at 596 + 112 = 708 of the panel's 760, so a fifth button needs a taller panel.
            menu.resumeButton = PauseButton(panel, -200, _texts.pauseResume, _pal.fireTop);
            menu.restartButton = PauseButton(panel, -332, _texts.pauseRestart, _pal.button);
            menu.optionsButton = PauseButton(panel, -464, _texts.pauseOptions, _pal.button);
            menu.quitButton = PauseButton(panel, -596, _texts.pauseQuit, _pal.button);
            return menu;
        }

        private Button PauseButton(RectTransform panel, float y, string text, Color color)
        {
            var holder = Rect("Button", panel, Top, Top, new Vector2(0, y), new Vector2(460, 112));
            var button = Button(holder, color, 56, shadow: true);
            // The channels add up to 3 at most. A face of 0.8 in each gives 2.4 and gets the panel
            // colour as text without an outline; 0.7 in each gives 2.1 and keeps the normal
            // outlined text.
            bool light = color.r + color.g + color.b > 2.2f;
            Label(Rect("Label", holder, Center, Center, Vector2.Zero, new Vector2(440, 100)), text, 52, TextAnchor.MiddleCenter,
                light ? _pal.panel : _pal.text, outline: !light);
            return button;
        }
    }
}
