/*
 * Tests ghost recordings at four levels: the byte coding of a path, the file that stores it, the
 * recorder and replayer in a scripted scene, and the whole game. Positions go in through
 * GhostEncoder and come back from GhostCodec.Decode as a timed path; GhostStore keeps the same
 * bytes in a file per level. The replay tests move a ball by formula, so the right ghost position
 * is known at each step, while the game tests run autopiloted races and inspect the file left
 * behind. GameManager.raceStarted is static, so the two classes that run races share a test
 * collection, which keeps them from running in parallel.
 */
using System.Numerics;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Tests.game;
using Rollway.Tests.level;

namespace Rollway.Tests.ghost;

/// <summary>The path coding: what comes back is the path at its quantum, and a steady roll costs three bytes a sample.</summary>
public class GhostCodecTests
{
    private const float Q = 0.01f;

    /// <summary>Paths by name: sample i of n, 0.04 s apart.</summary>
    private static Vector3 PathPoint(string name, int i)
    {
        float t = i * 0.04f;
        return name switch
        {
            "still" => new Vector3(3.2f, -1.5f, 40f),
            "roll" => new Vector3(MathF.Sin(t) * 4f, -t * 2f, t * 12f),
            "fall" => new Vector3(1f, 20f - 0.5f * 9.81f * t * t, 5f + t * 8f),
            // A respawn every 50 samples: back 300 units up the track, then rolling on.
            "respawns" => new Vector3(0.3f * i % 5f, 50f - (i % 50) * 0.4f - (i / 50) * 0.01f, (i % 50) * 0.5f + 300f * (i / 50 % 2)),
            // Every sample far from the last: each axis escapes every time.
            "jumps" => new Vector3(i % 2 == 0 ? -5000f : 5000f, i * 37f % 900f, -i * 123.4f),
            "far" => new Vector3(100_000f + t * 10f, -40_000f, 250_000f - t * 13f),
            // A bouncer's kick: the climb turns to a 15 units/s rise in one sample, then gravity takes it back.
            "bounce" => new Vector3(0, t < 1f ? -t * 3f : -3f + (t - 1f) * 15f - 4.9f * (t - 1f) * (t - 1f), t * 10f),
            // Misses of the prediction right at the edges of one byte (-128 is the escape's own value).
            "edges" => new Vector3(Edges[i] * Q, -Edges[i] * Q, 0),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Built by Misses so that each entry is the miss at that sample, not the position. The
    /// positions come out as 0, 0, -128, -129, -257, -257 and so on, in quanta; PathPoint feeds
    /// them to x and negated to y, so both signs of each edge are coded.
    /// </summary>
    private static readonly float[] Edges = Misses(0, 0, -128, 127, -127, 128, 0, -128, -129, 127, 127, -128);

    /// <summary>
    /// Turns wanted prediction misses into positions, taking the prediction to be the last position
    /// plus the last step. After -128 the step is -128 too, so a miss of 127 gives -128 - 128 + 127
    /// = -129, and the next step is -1.
    /// </summary>
    private static float[] Misses(params int[] misses)
    {
        var v = new float[misses.Length];
        int last = 0, step = 0;
        for (int i = 0; i < misses.Length; i++)
        {
            int now = last + step + misses[i];
            // The step must be taken before last moves on, or it would be zero every time and the
            // misses would no longer be the ones asked for.
            step = now - last;
            last = now;
            v[i] = now;
        }
        return v;
    }

    /// <summary>
    /// The last number is the byte budget per sample after the first: 3 is one byte an axis, 15
    /// leaves room for an escape on all three, and 6 is an average over a path that only jumps now
    /// and then. The single "still" sample covers a path with nothing to predict from.
    /// </summary>
    [Theory]
    [InlineData("edges", 12, 15)]
    [InlineData("still", 1, 3)]
    [InlineData("still", 400, 3)]
    [InlineData("roll", 1500, 3)]
    [InlineData("fall", 400, 3)]
    [InlineData("bounce", 400, 3)]
    [InlineData("far", 300, 3)]
    [InlineData("respawns", 500, 6)]
    [InlineData("jumps", 200, 15)]
    public void A_path_comes_back_at_its_quantum(string name, int n, int maxBytesPerSample)
    {
        var enc = new GhostEncoder(Q, expectedSamples: 8); // small, so the buffer has to grow
        for (int i = 0; i < n; i++) enc.Add(PathPoint(name, i));
        var path = GhostCodec.Decode(enc.bytes, enc.count, 0.04f, Q);

        Assert.Equal(n, path.count);
        for (int i = 0; i < n; i++)
        {
            // The input is computed again instead of kept, which works because PathPoint depends
            // only on the name and the index.
            var p = PathPoint(name, i);
            var back = path[i];
            Assert.True(Vector3.Distance(back, new Vector3(GhostCodec.Quantise(p.X, Q), GhostCodec.Quantise(p.Y, Q), GhostCodec.Quantise(p.Z, Q)) * Q)
                        <= MathF.Max(1e-4f, p.Length() * 1e-7f), $"{name} sample {i}: {back} for {p}");
            // Rounding to the nearest quantum is off by half of it at most, hence 0.51. The part
            // that grows with the distance from the origin covers float precision: near 250,000
            // neighbouring floats are already about 0.016 apart, more than a whole quantum.
            Assert.True(MathF.Abs(back.X - p.X) <= Q * 0.51f + p.Length() * 1e-7f, $"{name} sample {i}: x {back.X} for {p.X}");
        }
        // The first sample escapes on every axis; after it, the budget of the path.
        Assert.True(enc.length <= GhostCodec.MaxSampleBytes + (n - 1) * maxBytesPerSample, $"{enc.length} bytes for {n} samples");
        // Checks the path and not just the codec: if no sample had needed more than a byte an
        // axis, these two cases would not have exercised the escape.
        if (name is "respawns" or "jumps") Assert.True(enc.length > 3 * n, "the long jumps must have been escaped");
    }

    /// <summary>
    /// The sample count stays at 20 while the payload loses its last byte or gains a zero one, so
    /// Decode has to notice both running out early and not using everything up.
    /// </summary>
    [Theory]
    [InlineData(-1)] // one byte short
    [InlineData(+1)] // a byte left over
    public void A_payload_that_does_not_hold_its_samples_is_refused(int change)
    {
        var enc = new GhostEncoder(Q, 16);
        for (int i = 0; i < 20; i++) enc.Add(PathPoint("jumps", i));
        var bytes = enc.bytes.ToArray();
        Array.Resize(ref bytes, bytes.Length + change);
        Assert.Throws<InvalidDataException>(() => GhostCodec.Decode(bytes, 20, 0.04f, Q));
    }

    [Fact]
    public void A_respawn_between_two_samples_is_a_jump_and_the_rest_is_interpolated()
    {
        // Three samples as flat x, y, z triples, at z = 0, 1 and 101, 0.04 s apart. The first gap
        // of 1 is under the jump distance of 3 and is blended, so 0.02 s gives 0.5; the second gap
        // of 100 is over it, so the path holds 1 until the third sample is due at 0.08 s.
        var path = new GhostPath([0, 0, 0, 0, 0, 1, 0, 0, 101], 3, 0.04f, jumpDistance: 3f);
        Assert.Equal(new Vector3(0, 0, 0.5f), path.At(0.02f));
        Assert.Equal(new Vector3(0, 0, 1f), path.At(0.07f)); // still before the jump
        Assert.Equal(new Vector3(0, 0, 101f), path.At(0.08f));
        Assert.Equal(new Vector3(0, 0, 101f), path.At(5f)); // past the end: at the end
        Assert.Equal(Vector3.Zero, path.At(-1f));
    }
}

/// <summary>The recording file: written whole, read back the same; anything damaged is kept aside and gives no ghost.</summary>
public class GhostStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and
    /// finds no recording from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Fifty samples on a straight line, each coordinate a whole number of quanta, so the loaded
    /// path can be compared with the exact input: sample 49 is (4.9, -2.45, 24.5).
    /// </summary>
    private static GhostRecord Sample(float best = 30f, string track = "Sunny Start")
    {
        var enc = new GhostEncoder(0.01f, 16);
        for (int i = 0; i < 50; i++) enc.Add(new Vector3(i * 0.1f, -i * 0.05f, i * 0.5f));
        return new GhostRecord
        {
            level = 2, track = track, bestTime = best, sampleSeconds = 0.04f, quantum = 0.01f, count = enc.count,
            payload = enc.bytes.ToArray(),
        };
    }

    [Fact]
    public void A_saved_best_loads_back_with_its_path_and_another_track_gives_none()
    {
        Assert.True(GhostStore.Save(_dir, Sample()));
        var back = GhostStore.Load(_dir, 2, "Sunny Start", out var path);
        Assert.NotNull(back);
        Assert.Equal(30f, back.bestTime);
        Assert.Equal(50, path!.count);
        Assert.Equal(new Vector3(4.9f, -2.45f, 24.5f), path[49]);
        // A finished save must leave no temporary file next to the recording.
        Assert.False(File.Exists(GhostStore.PathFor(_dir, 2) + ".tmp"));

        Assert.Null(GhostStore.Load(_dir, 2, "Another Track", out path));
        Assert.Null(path);
        Assert.True(File.Exists(GhostStore.PathFor(_dir, 2))); // sound, just not this track's: left in place
    }

    /// <summary>
    /// The names are the theory's rows and are turned into bytes inside the test, so a failure
    /// shows which damage it was.
    /// </summary>
    public static TheoryData<string> Damages => ["empty", "text", "truncated", "flipped payload byte", "flipped header byte", "other level"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_kept_aside_with_one_error_line(string damage)
    {
        var good = GhostStore.Write(Sample());
        // Five of these spoil the bytes themselves. "other level" is a well-formed recording of
        // level 7 put under level 2's name, and it must be set aside as well, unlike a recording
        // whose track name differs, which stays where it is.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "text" => "{\"best\": 12}"u8.ToArray(),
            "truncated" => good[..(good.Length - 9)],
            "flipped payload byte" => Flip(good, good.Length - 20),
            "flipped header byte" => Flip(good, 6),
            "other level" => GhostStore.Write(WithLevel(Sample(), 7)),
            _ => throw new ArgumentException(damage),
        };
        var file = GhostStore.PathFor(_dir, 2);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);

        using var cap = Log.Capture();
        Assert.Null(GhostStore.Load(_dir, 2, "Sunny Start", out var path));

        Assert.Null(path);
        Assert.False(File.Exists(file));
        // Single over the whole folder shows that the file was moved and not copied, and that
        // nothing else was written next to it.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
        Assert.Matches(@"level-2\.damaged-\d{8}-\d{6}\.ghost$", kept);
        // The kept file must match the damaged one byte for byte, so that it can still be
        // examined.
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        var error = Assert.Single(cap.Errors);
        Assert.Contains(kept, error);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay as they were. The XOR changes one bit whatever the
    /// byte holds, where writing a fixed value could happen to change nothing.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    private static GhostRecord WithLevel(GhostRecord r, int level) => new()
    {
        level = level, track = r.track, bestTime = r.bestTime, sampleSeconds = r.sampleSeconds, quantum = r.quantum,
        count = r.count, payload = r.payload,
    };

    /// <summary>
    /// Each JSON holds a single key, so the field named in the exception has to come from the bad
    /// value and not from the keys left out.
    /// </summary>
    [Theory]
    [InlineData("{\"sampleEverySteps\": 0}", "sampleEverySteps")]
    [InlineData("{\"quantum\": 0.5}", "quantum")]
    [InlineData("{\"color\": \"pale\"}", "color")]
    [InlineData("{\"jumpDistance\": -1}", "jumpDistance")]
    public void A_bad_field_of_the_ghost_config_is_named(string json, string field)
    {
        var e = Assert.Throws<AssetException>(() => GhostConfig.Parse(json, "ghost.json"));
        Assert.Equal("ghost.json", e.File);
        Assert.Equal(field, e.Field);
    }
}

/// <summary>
/// A ball moved on the physics steps along a known course (a respawn in it), recorded in one race and replayed in
/// the next under uneven frame times and a pause.
/// </summary>
[Collection(RaceFlagCollection.Name)]
public sealed class GhostReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-ghost-").FullName;
    private readonly Scene _scene = TestScene.Create();
    private readonly CharactersController _ball;
    private readonly Course _course;
    private readonly GhostRace _ghost;

    /// <summary>Moves the ball after the step hooks, where the physics would: one step of the course per physics step.</summary>
    private sealed class Course(Transform ball) : IFixedStepSystem
    {
        public int step;

        /// <summary>
        /// Position after k steps of 0.02 s. At step 157 the time falls from 3.12 to 0.64, which is
        /// where step 32 was, so z drops from 34.32 to 7.04. The step is odd on purpose of the
        /// test: with a sample every other step the jump lies between the samples of steps 156 and
        /// 158.
        /// </summary>
        public static Vector3 At(int k)
        {
            float t = k * 0.02f;
            if (k >= 157) t -= 2.5f; // the respawn: back up the course
            return new Vector3(MathF.Sin(t * 1.3f) * 6f, 40f - t * 3f - MathF.Cos(t * 2f), t * 11f);
        }

        public void FixedStep(Scene scene, float dt)
        {
            // Before the start the count stays at 0 and the ball stays put, so step 1 is the first
            // one of the race and the count can be compared with the ghost's own clock.
            if (!GameManager.raceStarted) return;
            ball.position = At(++step);
        }
    }

    /// <summary>
    /// Frames both shorter and longer than a 0.02 s step, so some frames run no step and others
    /// several. One round of six lasts about 0.135 s.
    /// </summary>
    private static readonly float[] FrameTimes = [1 / 60f, 1 / 144f, 1 / 30f, 0.05f, 1 / 60f, 0.011f];

    public GhostReplayTests()
    {
        // The flag is static and outlives each test, so it is cleared before the scene is built
        // and again in Dispose.
        GameManager.raceStarted = false;
        _ball = _scene.CreateObject("Ball").AddComponent<CharactersController>();
        _ball.transform.position = Course.At(0);
        _course = new Course(_ball.transform);
        _scene.AddSystem(_course);
        _ghost = _scene.CreateObject("Game").AddComponent<GhostRace>();
        _ghost.config = GhostConfig.Load();
        _ghost.dataFolder = _dir;
        _ghost.racer = _ball;
        _ghost.MakeBall(headless: true, 0.5f);
    }

    public void Dispose()
    {
        GameManager.raceStarted = false;
        _scene.Clear();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Runs one race in the order the recorder needs: ball back at the start, BeginLevel, a frame
    /// with the flag still off, the run, the finish report, then EndLevel. 300 frames make about
    /// 6.7 s or some 336 steps, well past the respawn at step 157. The second call in a test
    /// replays what the first one recorded.
    /// </summary>
    private void Race(int frames, Action<int>? afterFrame = null)
    {
        _course.step = 0;
        _ball.OnReset();
        _ball.transform.position = Course.At(0);
        _ghost.BeginLevel(1, "course");
        _scene.Step(1 / 60f); // the countdown's last frame
        GameManager.raceStarted = true;
        for (int i = 0; i < frames; i++)
        {
            _scene.Step(FrameTimes[i % FrameTimes.Length]);
            afterFrame?.Invoke(i);
        }
        _ball.OnFinish();
        _ghost.OnRacerFinished(_ball);
        GameManager.raceStarted = false;
        _ghost.EndLevel();
    }

    [Fact]
    public void The_ghost_replays_the_recorded_path_step_for_step()
    {
        Race(300);
        Assert.NotNull(_ghost.best);
        Assert.Null(_ghost.path); // a first race has nothing to replay

        int checkedFrames = 0;
        Race(300, i =>
        {
            // The callback runs after the frame, so a time scale set here counts from the next
            // one: frames 101 to 110 stand still. The replayed race is therefore shorter than the
            // recorded one, and the ghost still has path left at the last frame.
            if (i is >= 100 and < 110) _scene.Time.timeScale = 0f; // a pause: ball and ghost both stand
            else _scene.Time.timeScale = 1f;
            Assert.True(_ghost.ghostVisible);
            int k = _course.step;
            Assert.Equal(k * 0.02f, _ghost.ghostTime, 4);
            var at = _ghost.ghost!.position;
            // The course is sampled every other step and interpolated: within the quantum and the curve's sag.
            float off = Vector3.Distance(at, _ball.transform.position);
            // The ball has already jumped at step 157, but the ghost holds the sample of step 156
            // until step 158, so it is compared with the course one step earlier.
            if (k == 157) off = Vector3.Distance(at, Course.At(k - 1)); // the step of the respawn, between two samples
            Assert.True(off < 0.02f, $"frame {i}, step {k}: ghost {at}, ball {_ball.transform.position}");
            checkedFrames++;
        });
        // The checks live in a callback, so this makes sure that they ran on every frame.
        Assert.Equal(300, checkedFrames);
    }

    [Fact]
    public void The_ghost_waits_at_the_start_in_the_countdown_and_fades_out_after_its_finish()
    {
        // 120 frames are about 2.7 s, which ends before the respawn, so this path has no jump in
        // it.
        Race(120);
        _course.step = 0;
        _ball.transform.position = Course.At(0);
        _ghost.BeginLevel(1, "course");
        _scene.Run(30, 1 / 60f); // the countdown
        Assert.True(_ghost.ghostVisible);
        Assert.Equal(Course.At(0), _ghost.ghost!.position, new Vector3Near(0.01f));
        GameManager.raceStarted = true;
        float end = _ghost.path!.duration;
        float fade = _ghost.config.fadeSeconds;
        // Stops half a fade after the path's end, where the ghost must still show. The next run
        // adds a whole fade, and two spare frames make up for what the casts to int cut off.
        _scene.Run((int)((end + fade * 0.5f) * 60f), 1 / 60f);
        Assert.True(_ghost.ghostVisible);
        _scene.Run((int)(fade * 60f) + 2, 1 / 60f);
        Assert.False(_ghost.ghostVisible);
    }

    [Fact]
    public void The_ghost_is_only_a_position_with_no_body_collider_or_shadow_and_can_be_switched_off()
    {
        Race(60);
        var shown = true;
        // The delegate captures the local variable, so changing shown further down reaches the
        // ghost without setting the delegate again.
        _ghost.showGhost = () => shown;
        _ghost.BeginLevel(1, "course");
        _scene.Run(2, 1 / 60f);
        var ghost = _ghost.ghost!.gameObject;
        Assert.True(ghost.activeSelf);
        Assert.Null(ghost.GetComponent<Rigidbody>());
        Assert.Null(ghost.GetComponent<Collider>());
        Assert.Null(ghost.GetComponent<MeshRenderer>()); // headless: nothing to draw

        shown = false;
        _scene.Run(1, 1 / 60f);
        Assert.False(_ghost.ghostVisible);

        // A second ghost, made with headless off, because the one above has no renderer whose
        // material could be checked.
        var drawn = _scene.CreateObject("Drawn").AddComponent<GhostRace>();
        drawn.config = _ghost.config;
        drawn.MakeBall(headless: false, 0.5f);
        var look = drawn.ghost!.gameObject.GetComponent<MeshRenderer>()!.material;
        Assert.True(look.transparent);
        Assert.True(look.color.a < 0.6f);
        Assert.Null(drawn.ghost.gameObject.GetComponent<BlobShadow>());
    }

    [Fact]
    public void Recording_and_replaying_allocate_nothing_per_frame()
    {
        // This first race stores a best, so that the measured frames both replay and record.
        Race(30);
        _course.step = 0;
        _ball.OnReset();
        _ghost.BeginLevel(1, "course");
        GameManager.raceStarted = true;
        // Ten frames go by before measuring, so that one-off allocations at the start are not
        // counted. The two checks after it matter: with no path or no recording, a count of zero
        // would prove nothing.
        _scene.Run(10, 1 / 60f);
        Assert.NotNull(_ghost.path);
        Assert.True(_ghost.recording);
        Assert.Equal(0, Allocations.Steady(() => _scene.Run(60, 1 / 60f)));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the one answer that keeps the rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>Through the whole game: the best per level is stored on a finish, replaced only by a faster one.</summary>
[Collection(RaceFlagCollection.Name)]
public class GhostGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-ghost-game-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string File1 => GhostStore.PathFor(_dir, 1);

    /// <summary>One autopiloted race on level 1; the player's finish time and whether a ghost ran in it.</summary>
    private (float time, bool ghostRan) Race() => Race(out _);

    /// <summary>
    /// Steps the game a frame at a time, for five minutes of 60 frames a second at most, so a race
    /// that hangs fails instead of running on. The distance to the ghost is only taken until the
    /// player finishes. It stays 0 if no ghost ran, so a caller must check ghostRan before trusting
    /// farthest.
    /// </summary>
    private (float time, bool ghostRan) Race(out float farthest)
    {
        using var rig = new GameRig(_dir, autopilot: true, races: 1, firstLevel: 1);
        var ghost = rig.gm.GetComponent<GhostRace>()!;
        bool ran = false;
        farthest = 0f;
        for (int i = 0; i < 60 * 60 * 5 && !rig.run.done; i++)
        {
            rig.run.RunHeadless(1);
            if (GameManager.raceStarted && ghost.ghostVisible)
            {
                ran = true;
                if (!rig.gm.player!.isFinished)
                    farthest = MathF.Max(farthest, System.Numerics.Vector3.Distance(ghost.ghost!.position, rig.gm.player.transform.position));
            }
        }
        Assert.True(rig.run.done);
        // One race is asked for, so exactly one result line is expected.
        var race = JsonDocument.Parse(Assert.Single(rig.lines)).RootElement;
        var you = race.GetProperty("racers").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "You");
        return (you.GetProperty("finishTime").GetSingle(), ran);
    }

    private GhostRecord Stored() => GhostStore.Read(File.ReadAllBytes(File1));

    /// <summary>
    /// Changes only the time and leaves the recorded path alone, so a test can make the next race a
    /// slower or a faster one without altering how the ball rolls.
    /// </summary>
    private void StoreBest(float best)
    {
        var r = Stored();
        r.bestTime = best;
        File.WriteAllBytes(File1, GhostStore.Write(r));
    }

    [Fact]
    public void A_finish_stores_the_best_a_faster_one_replaces_it_and_a_slower_one_keeps_it()
    {
        var (first, ghostInFirst) = Race();
        Assert.False(ghostInFirst);
        var stored = Stored();
        Assert.Equal(first, stored.bestTime, 2);
        Assert.Equal(1, stored.level);
        Assert.InRange(stored.count * stored.sampleSeconds, first - 0.1f, first + 0.1f);

        StoreBest(first * 0.5f); // out of reach
        var kept = File.ReadAllBytes(File1);
        var (again, ghostInSecond) = Race(out float farthest);
        Assert.True(ghostInSecond);
        // The same seeded race again: the ball rolls the recorded path, and the ghost stays on it, step for step.
        Assert.Equal(first, again);
        Assert.True(farthest < 0.03f, $"the ghost strayed {farthest} units from the ball it recorded");
        Assert.Equal(kept, File.ReadAllBytes(File1));

        StoreBest(first * 2f); // easily beaten
        var (third, _) = Race();
        Assert.Equal(third, Stored().bestTime, 2);
    }

    [Fact]
    public void A_damaged_recording_is_set_aside_and_the_race_runs_without_a_ghost()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllBytes(File1, [0x52, 0x57, 0x47, 0x48, 1, 0, 0]);
        // Other parts of the game may log errors during a whole race, so the check below picks out
        // the line about the ghost recording.
        using var cap = Log.Capture(exclusive: false, errorsOnly: true);

        var (time, ghostRan) = Race();

        Assert.False(ghostRan);
        var error = Assert.Single(cap.Errors, e => e.Contains("ghost recording"));
        // Searched by pattern, because the finish of this race writes a new recording into the
        // same folder.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(File1)!, "level-1.damaged-*.ghost"));
        Assert.Contains(kept, error);
        Assert.Equal(time, Stored().bestTime, 2); // the finish stored a fresh best in its place
    }
}
