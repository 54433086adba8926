using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// The colour-safe palette of the racers' trails and place tags. While it is on, every trail is drawn plain in a
/// palette colour (the player's in blue, the bots' in warm colours) instead of its skin's pattern, and the tags take
/// the palette's colours; off, trails and tags are dressed in their own colours again. Racers come and go with each
/// level and the player may change trails in the shop, so the palette is put on again when a level has loaded and
/// when a race starts.
/// </summary>
public sealed class RacerPalette : Component
{
    public ColourSafePalette safe = new();
    public PlayerController? player;

    public bool colourSafe { get; private set; }

    /// <summary>How many trails the last refresh drew in the palette.</summary>
    public int trailsRecoloured { get; private set; }

    private bool _raceWasOn;

    public void Set(bool on)
    {
        if (on == colourSafe) return;
        colourSafe = on;
        Refresh(restore: !on);
    }

    /// <summary>Puts the palette on every racer there is now (or, when just turned off, takes it off).</summary>
    public void Refresh() => Refresh(restore: false);

    private void Refresh(bool restore)
    {
        var tags = NameTagLayout.Find(scene)?.tags;
        if (tags != null)
            for (int i = 0; i < tags.Count; i++) tags[i].UseColourSafe(colourSafe ? safe : null);
        trailsRecoloured = 0;
        if (!colourSafe && !restore) return;
        if (player != null) Paint(player.gameObject, safe.playerTrail);
        var bots = scene.FindObjectsOfType<BotController>();
        for (int i = 0; i < bots.Count; i++)
            if (bots[i].trail != null) Paint(bots[i].trail!, safe.botTrails[i % safe.botTrails.Length]);
    }

    private void Paint(GameObject racer, Color colour)
    {
        foreach (var trail in racer.GetComponentsInChildren<TrailRenderer>(true))
        {
            if (colourSafe)
            {
                trail.texture = null;
                trail.startColor = colour;
                trail.endColor = colour.WithAlpha(SkinDrawing.RibbonTailAlpha);
                trailsRecoloured++;
            }
            else if (trail.GetComponent<SkinLookView>() is { } view) SkinDrawing.Of(scene).Dress(view);
        }
    }

    protected override void Update()
    {
        bool on = GameManager.raceStarted;
        if (on && !_raceWasOn && colourSafe) Refresh();
        _raceWasOn = on;
    }

    /// <summary>A level's racers are in place (the game controller's level hook).</summary>
    public void OnLevelLoaded(LevelController level)
    {
        if (colourSafe) Refresh();
    }
}
