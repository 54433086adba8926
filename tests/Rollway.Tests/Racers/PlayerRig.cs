/*
 * Builds a scene holding a player controller, its input manager and its camera controller, and
 * drives it for tests in steps of 0.02 seconds. The constructor clears the static race state,
 * wires the objects together and takes one step, so a test receives a rig that has already run a
 * frame. A test then calls Race to raise the flag and set a velocity, and Frames to advance time.
 * Dispose puts the static state back.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Racers;

/// <summary>
/// The player's ball with its input and camera rig in a small physics scene: optionally a floor under it, gravity
/// switchable, the race flag set. Steps one physics step per frame.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly Scene scene = TestScene.Create();
    public readonly ScriptedInputSource src = new();
    public readonly InputManager input;
    public readonly CameraController cam;
    public readonly PlayerController player;
    public readonly GameObject spawn;
    public int railHits;

    public static PlayerTuning Tuning() => new()
    {
        maxSpeed = 14.5f, force = 9f, correctionCoef = 0.4f, swipeLenght = 1.2f, startForce = 100f, maxYSpeed = 14f,
        busterPower = 22f, busterTIme = 1f, BoostSplineSpeed = 10f, offSplineVecocity = 5f, raleMagnetTime = 0.1f,
        mass = 1f, drag = 0f, angularDrag = 0f,
    };

    public PlayerRig(bool floor, bool gravity = true, PlayerTuning? tuning = null)
    {
        // Static values outlive a scene, so they are cleared before any object here can read what
        // an earlier test left.
        InputManager.mouseDelta = Vector2.Zero;
        GameManager.raceStarted = false;
        scene.AddSystem(new Input(src));
        if (floor)
        {
            var f = scene.CreateObject("Floor");
            // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
            f.transform.position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        }
        input = scene.CreateObject("Input").AddComponent<InputManager>();
        cam = CameraController.Create(scene, new CameraTuning());
        cam.Initialize();
        player = PlayerController.Create(scene, tuning ?? Tuning());
        player.transform.position = new Vector3(0, 0.5f, 0);
        player.rb!.useGravity = gravity;
        spawn = scene.CreateObject("Spawn");
        spawn.transform.position = new Vector3(3, 0.5f, 3);
        player.SetSpawnPoint(spawn);
        player.InitializePlayer(input, cam, () => railHits++, player.skinManager);
        player.ApplyBooster(false);
        cam.SetPlayer(player);
        scene.Step(0.02f);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Step(0.02f);
    }

    /// <summary>Starts the race with the ball moving at <paramref name="velocity"/>; the body turns dynamic on the first step.</summary>
    public void Race(Vector3 velocity)
    {
        GameManager.raceStarted = true;
        scene.Step(0.02f);
        // The velocity comes after the step because the body is still kinematic before it.
        player.rb!.velocity = velocity;
    }

    public Spline StraightPath(Vector3 from, Vector3 to)
    {
        var go = scene.CreateObject("BoostPath");
        var s = go.AddComponent<Spline>();
        s.Clear();
        // The second point of each node lies a third of the span further on, which keeps the path
        // straight: from z = 0 to z = 9 the pairs are (0, 3) and (9, 12).
        var d = (to - from) / 3;
        s.AppendNode(from, from + d);
        s.AppendNode(to, to + d);
        return s;
    }

    public void Dispose()
    {
        GameManager.raceStarted = false;
        InputManager.mouseDelta = Vector2.Zero;
    }
}
