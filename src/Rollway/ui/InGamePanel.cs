/*
 * Shows and hides the race display through two canvas groups, one for the whole panel and one for
 * its bar, and rewrites the caption only when the level changes.
 */
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>The in-race panel: the level caption and the race progress bar.</summary>
public sealed class InGamePanel : Component
{
    public const float FadeSeconds = 0.3f;
    public const string LevelCaption = "Level ";

    public ProgressBarController? progressBar;
    public Text? levelText;
    public CanvasGroup? canvasGroup;
    public CanvasGroup? canvasGroupprogressBar;

    private Tween? fadeTween;
    /// <summary>
    /// Starts at a value no real level has, so the first update is written.
    /// </summary>
    private int _levelShown = int.MinValue;

    /// <summary>Always starts from transparent: hiding is at once, showing fades in over 0.3 s.</summary>
    public void ShowInGamePanel(bool val)
    {
        // A fade still running would go on raising the alpha of a panel that was just hidden.
        if (fadeTween != null)
        {
            fadeTween.Kill();
            fadeTween = null;
        }
        if (canvasGroup == null) return;
        canvasGroup.alpha = 0f;
        if (val) fadeTween = canvasGroup.DOFade(1f, FadeSeconds).SetEase(Ease.InOutSine);
    }

    public void SetActiveProgressBar(bool value)
    {
        if (canvasGroupprogressBar != null) canvasGroupprogressBar.alpha = value ? 1f : 0f;
    }

    public void UpdateLevelText(int lvlCount)
    {
        // Skips repeated levels, so calling this often builds no new strings.
        if (levelText == null || lvlCount == _levelShown) return;
        _levelShown = lvlCount;
        levelText.text = LevelCaption + lvlCount.ToString(CultureInfo.InvariantCulture);
    }
}
