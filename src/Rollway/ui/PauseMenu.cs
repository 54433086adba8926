using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Stops the race where it stands: Escape (or the window losing focus) during the countdown or the race sets the time
/// scale to 0, so physics, racers, routines and tweens on scaled time wait, while adverts and the probe, on real time,
/// go on. Resume puts the time scale back; restart replays the level for free; options opens the options screen over
/// the paused race; quit ends the run. R restarts at once.
/// </summary>
public sealed class PauseMenu : Component
{
    public CanvasGroup? canvasGroup;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? optionsButton;
    public Button? quitButton;
    public GameManager? game;

    /// <summary>The options screen the Options button opens; while it is open the keys are its own.</summary>
    public OptionsScreen? options;

    /// <summary>Ends the run (the window closes).</summary>
    public Action? quit;

    /// <summary>Whether an advert card is up: it has the screen and the keys while it is.</summary>
    public Func<bool>? advertShowing;

    /// <summary>Pause when the window loses focus.</summary>
    public bool pauseOnFocusLoss = true;

    public bool isPaused { get; private set; }

    private float _timeScaleBefore = 1f;
    private bool _wasFocused = true;
    private Input? _input;

    public void Init(GameManager game, Action quit)
    {
        this.game = game;
        this.quit = quit;
        resumeButton?.onClick.AddListener(Resume);
        restartButton?.onClick.AddListener(Restart);
        optionsButton?.onClick.AddListener(OpenOptions);
        quitButton?.onClick.AddListener(Quit);
        Show(false);
    }

    /// <summary>A race can be paused from the countdown until the player's finish.</summary>
    public bool CanPause => game != null && game.raceOn;

    public void Pause()
    {
        if (isPaused || !CanPause) return;
        isPaused = true;
        _timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        Show(true);
    }

    public void Resume()
    {
        if (!isPaused) return;
        if (options != null && options.isOpen) options.Close();
        isPaused = false;
        Time.timeScale = _timeScaleBefore;
        Show(false);
    }

    public void Restart()
    {
        if (!CanPause) return;
        Resume();
        game!.RestartRace();
    }

    public void Quit()
    {
        Resume();
        quit?.Invoke();
    }

    /// <summary>Opens the options screen over the paused race; the menu comes back when it closes.</summary>
    public void OpenOptions()
    {
        if (!isPaused || options == null || options.isOpen) return;
        Show(false);
        _showAgain ??= () =>
        {
            if (isPaused) Show(true);
        };
        options.Open(_showAgain);
    }

    private Action? _showAgain;

    private void Show(bool value)
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = value ? 1f : 0f;
        canvasGroup.blocksRaycasts = value;
        canvasGroup.interactable = value;
    }

    protected override void Update()
    {
        var input = _input ??= scene.GetSystem<Input>();
        if (input == null || (advertShowing != null && advertShowing())) return;
        if (options != null && options.holdsKeys) return;
        bool focused = input.source.focused;
        if (pauseOnFocusLoss && _wasFocused && !focused) Pause();
        _wasFocused = focused;
        if (input.GetKeyDown(Key.Escape))
        {
            if (isPaused) Resume();
            else Pause();
        }
        else if (input.GetKeyDown(Key.R) && CanPause) Restart();
        // The level the menu paused is gone (a finish cannot happen while paused, but a rebuild can): never stay frozen.
        if (isPaused && !CanPause) Resume();
    }

    protected override void OnDestroy()
    {
        if (isPaused) Time.timeScale = _timeScaleBefore;
    }
}
