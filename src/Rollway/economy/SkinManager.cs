using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Hands out looks for a level's bots: ball looks and flag materials without repetition within the level, and
/// trails by chance. Bots draw from these authored lists, not from the shop's items.
/// </summary>
public sealed class SkinManager : Component
{
    public Template[] skins = [];
    public Template[] trails = [];
    public List<Template> unusedSkins = new();

    /// <summary>A bot gets no trail when a draw from 0 to 9 is at most this value.</summary>
    public int trailChance;

    /// <summary>Flag materials for bots on flag levels.</summary>
    public SkinLook[] flagSkin = [];
    public List<SkinLook> unusedflagSkin = new();

    /// <summary>The body bots wear on flag levels; it takes a flag material (<see cref="SkinLookView.SetMaterial"/>).</summary>
    public Template? defaultSkin;

    /// <summary>Refills the draw lists; called as a level is initialised, before its racers spawn.</summary>
    public void Initialize()
    {
        unusedSkins.Clear();
        unusedSkins.AddRange(skins);
        unusedflagSkin.Clear();
        unusedflagSkin.AddRange(flagSkin);
    }

    /// <summary>A ball look not yet handed out in this level; with more bots than looks, the full list again.</summary>
    public Template? GetRandomSkin() => Draw(unusedSkins, skins);

    /// <summary>A flag material not yet handed out in this level; with more bots than flags, the full list again.</summary>
    public SkinLook? GetRandomFlag() => Draw(unusedflagSkin, flagSkin);

    /// <summary>A trail look, or null when this bot goes without one. Trails may repeat.</summary>
    public Template? GetRandomTrail()
    {
        int r = scene.Random.Range(0, 10);
        if (r <= trailChance || trails.Length == 0) return null;
        return trails[scene.Random.Range(0, trails.Length)];
    }

    public Template? GEtDefaulSkin() => defaultSkin;

    private T? Draw<T>(List<T> unused, T[] all) where T : class
    {
        if (unused.Count == 0) unused.AddRange(all);
        if (unused.Count == 0) return null;
        int i = scene.Random.Range(0, unused.Count);
        var pick = unused[i];
        unused.RemoveAt(i);
        return pick;
    }
}
