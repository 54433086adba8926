using System.Numerics;
using Rollway.Engine;

namespace Rollway;

/// <summary>What a level volume is for; the physics gives each a box collider of <see cref="LevelVolume.size"/>.</summary>
public enum VolumeKind { SpawnPoint, Finish, Fall, SpeedDamper, Bouncer, Platform }

/// <summary>
/// A box volume of a level, centred on its object: a trigger (spawn point, finish, fall, speed damper) or a solid
/// box (bouncer, finish platform). The behaviour that reacts to it is added by the racers' side.
/// </summary>
public sealed class LevelVolume : Component
{
    public VolumeKind kind;
    public Vector3 size = Vector3.One;
    public bool isTrigger = true;
}

/// <summary>The sky of a level.</summary>
public sealed class SkyLook
{
    public Color horizon = new(1f, 0.85f, 0.66f);
    public Color zenith = new(0.18f, 0.44f, 0.84f);
    public Color fog = new(0.81f, 0.89f, 0.97f);
    public float fogDensity = 0.004f;

    /// <summary>The sky a level file asks for; its colours were checked when the file was read.</summary>
    public static SkyLook Of(LevelFile level)
    {
        if (level.sky is not { } s) return new SkyLook();
        return new SkyLook
        {
            horizon = LevelLoader.Hex(s.horizon, level.path, "sky.horizon"),
            zenith = LevelLoader.Hex(s.zenith, level.path, "sky.zenith"),
            fog = LevelLoader.Hex(s.fog, level.path, "sky.fog"),
            fogDensity = s.fogDensity,
        };
    }
}
