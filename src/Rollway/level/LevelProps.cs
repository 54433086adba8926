/*
 * Turns one obstacle or prop entry of a level file into scene objects. Obstacle and Prop each
 * place a holder at the entry's pose; Obstacle hangs a kinematic body under it, fills that through
 * Pieces and adds the component that moves it, while Prop sends signs to Pieces and the bursting
 * kinds to Burster. Meshes are asked of LevelMeshes by key, so the mesh methods run only when a
 * key has nothing kept yet and the scene draws, whereas colliders are made for every scene.
 * Nothing moves or bursts here: the attached components do that later from the values set on them.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// Builds a level's obstacles and props from its checked file: each is drawn as one painted mesh (shared by every
/// clone of the template), collides through kinematic bodies that push racers as they move, and carries the
/// component of its kind.
/// </summary>
public static class LevelProps
{
    /// <summary>Coins of the bursting props: gold discs.</summary>
    public static readonly Vector3 CoinSize = new(0.44f, 0.08f, 0.44f);

    public const float CoinMass = 0.05f;

    /// <summary>
    /// Gold also tints the money pack's burst, so a change here shows on the coins, the bag's badge
    /// and the particles.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.78f, 0.18f), GoldTop = new(1f, 0.92f, 0.45f);
    private static readonly Color PartColor = new(0.95f, 0.35f, 0.3f), PartTop = new(1f, 0.75f, 0.3f);

    /// <summary>
    /// The holder keeps the pose from the file and the body under it carries the pieces and does
    /// the moving, so a column can slide in local space without losing where the level put it. The
    /// caller gets the holder, not the moving body.
    /// </summary>
    public static GameObject Obstacle(GameObject parent, ObstacleFile o, int index, string file, LevelMeshes meshes)
    {
        var scene = parent.scene;
        // Path of this entry within the level file, extended for each value read: obstacle 3 gives
        // "obstacles[3]", and the size of its first part "obstacles[3].parts[0].size".
        var f = $"obstacles[{index}]";
        var holder = scene.CreateObject($"Obstacle {index} {o.kind}", parent.transform);
        holder.transform.localPosition = LevelLoader.V3(o.position, file, f + ".position");
        if (o.rotation != null) holder.transform.localRotation = Mathx.Euler(LevelLoader.V3(o.rotation, file, f + ".rotation"));
        var body = scene.CreateObject("Body", holder.transform);
        // The last argument is the key of the merged mesh. It depends on the index alone, so each
        // clone of the level finds the same mesh, and the word before the number keeps obstacle 2
        // apart from prop 2.
        Pieces(body, o.parts, file, f + ".parts", meshes, $"obstacle {index}");
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        // Units differ by kind: speed is the seconds of one leg for a swing or column but degrees
        // a frame for a rotator, and rotateSpeed is degrees a second for a spinner but degrees a
        // frame for a zRotator. Each case unwraps the nullable fields its kind requires, so a
        // missing one throws here.
        switch (o.kind)
        {
            case ObstacleKind.swing:
            {
                var swing = body.AddComponent<MovingObstacle>();
                swing.speed = o.speed!.Value;
                // Scales the angles as well as choosing the axis, since the swing's pose is the
                // Euler angles direction * angle: (0, 0, 1) with a maxAngle of 40 ends at 40
                // degrees about z.
                swing.direction = LevelLoader.V3(o.direction, file, f + ".direction");
                swing.startAngle = o.startAngle!.Value;
                swing.maxAngle = o.maxAngle!.Value;
                break;
            }
            case ObstacleKind.column:
            {
                var column = body.AddComponent<MovingColumn>();
                column.delay = o.delay ?? 0f;
                column.speed = o.speed!.Value;
                // Used at the length given, because the shifts are multiplied by it: (0, 0, 2)
                // with a maxShift of 3 slides to z = 6.
                column.direction = LevelLoader.V3(o.direction, file, f + ".direction");
                column.startShift = o.startShift!.Value;
                column.maxShift = o.maxShift!.Value;
                column.ease = o.ease ?? Ease.InOutSine;
                // At rest where its loop starts, so nothing jumps when it begins.
                body.transform.localPosition = column.direction * column.startShift;
                if (o.bounceZone != null) column.bounceZone = BounceZone(body, o.bounceZone, file, f + ".bounceZone");
                break;
            }
            case ObstacleKind.spinner:
            {
                var spinner = body.AddComponent<RotatableObstacle>();
                spinner.rotateSpeed = o.rotateSpeed!.Value;
                // Only the axis counts, so (0, 2, 0) turns no faster than (0, 1, 0). The vector
                // must not be zero: normalizing that yields NaN.
                spinner.rotateDir = Vector3.Normalize(LevelLoader.V3(o.rotateDir, file, f + ".rotateDir"));
                break;
            }
            case ObstacleKind.rotator:
                body.AddComponent<Rotator>().speed = o.speed!.Value;
                break;
            case ObstacleKind.zRotator:
                body.AddComponent<ZRotator>().rotateSpeed = o.rotateSpeed!.Value;
                break;
        }
        return holder;
    }

    /// <summary>
    /// A solid box tagged "Bounce" on a kinematic body of its own (racers read the tag off the body they touch),
    /// riding with the column.
    /// </summary>
    private static Collider BounceZone(GameObject column, BoxFile b, string file, string field)
    {
        var go = column.scene.CreateObject("BounceZone", column.transform);
        go.tag = LevelBuilder.BounceTag;
        // Measured from the column's body, which already stands at its start shift, so the zone's
        // position in the file leaves the shift out.
        go.transform.localPosition = LevelLoader.V3(b.position, file, field + ".position");
        if (b.rotation != null) go.transform.localRotation = Mathx.Euler(LevelLoader.V3(b.rotation, file, field + ".rotation"));
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.size = LevelLoader.V3(b.size, file, field + ".size");
        return box;
    }

    /// <summary>
    /// Signs are only pieces on the holder, with no rigidbody, and ignore dropHeight. Any other
    /// kind becomes a bursting prop whose component sits on the returned holder; an entry without
    /// burst settings takes the defaults of BurstFile.
    /// </summary>
    public static GameObject Prop(GameObject parent, PropFile p, int index, string file, LevelMeshes meshes, float dropHeight)
    {
        var f = $"props[{index}]";
        var holder = parent.scene.CreateObject($"Prop {index} {p.kind}", parent.transform);
        holder.transform.localPosition = LevelLoader.V3(p.position, file, f + ".position");
        if (p.rotation != null) holder.transform.localRotation = Mathx.Euler(LevelLoader.V3(p.rotation, file, f + ".rotation"));
        if (p.kind == PropKind.sign) Pieces(holder, p.parts!, file, f + ".parts", meshes, $"prop {index}");
        else Burster(holder, p.kind, p.burst ?? new BurstFile(), meshes, dropHeight);
        return holder;
    }

    /// <summary>
    /// A prop that bursts: the intact prop (drawn, solid) with its coins waiting inside, the burst's centre a little
    /// below its middle so coins fly up and out, and its burst effect. A money pack also takes the touch of a racer
    /// through a trigger around it.
    /// </summary>
    public static PigFinish Burster(GameObject go, PropKind kind, BurstFile burst, LevelMeshes meshes, float dropHeight)
    {
        var scene = go.scene;
        bool pig = kind == PropKind.pig;
        // Sizes the solid box, the touch trigger, the burst centre, the coin heap and the money
        // bag's mesh. The pig's mesh has its own numbers in Pig, so the two must be changed
        // together.
        var size = pig ? new Vector3(1.6f, 1.4f, 2.2f) : new Vector3(1.3f, 1f, 1.3f);
        PigFinish prop = pig ? go.AddComponent<PigFinish>() : go.AddComponent<MoneyPack>();
        prop.force = burst.force;
        prop.explRadius = burst.explRadius;
        prop.dropHeight = dropHeight;

        var intact = scene.CreateObject("Intact", go.transform);
        // These keys carry no index: all pigs of a level share one mesh, as do all money packs and
        // all coins.
        var look = meshes.Drawn(scene, pig ? "pig" : "money pack", pig ? Pig : () => MoneyBag(size));
        Decor(intact, look);
        var solid = intact.AddComponent<BoxCollider>();
        solid.size = size * 0.9f;
        // OnFinish deactivates this object, which takes the look and the solid box away together.
        // The coins, burst centre and effect therefore hang from the prop itself; under the intact
        // object they would vanish with it.
        prop.pigCol = intact;
        if (!pig)
        {
            // On the prop's own object, where MoneyPack receives the touch. At 2.3 x 2 x 2.3
            // around a solid box of 1.17 x 0.9 x 1.17 it reaches over half a unit further on every
            // side, so a racer enters it before hitting the solid.
            var touch = go.AddComponent<BoxCollider>();
            touch.isTrigger = true;
            touch.size = size + new Vector3(1f);
        }

        var centre = scene.CreateObject("BurstCentre", go.transform);
        centre.transform.localPosition = new Vector3(0f, -size.Y * 0.3f, 0f);
        prop.explosionTr = centre;

        var coinMesh = meshes.Drawn(scene, "coin", CoinMesh);
        // With zero coins the prop still hides and plays its effect.
        for (int i = 0; i < burst.coins; i++)
        {
            var coin = scene.CreateObject($"Coin {i}", go.transform);
            // a little heap in the middle, well inside the blast's reach
            float a = i * 2.4f, r = 0.15f + 0.08f * (i % 4);
            // Each coin turns 2.4 radians on from the last, its radius cycling through 0.15, 0.23,
            // 0.31 and 0.39. The integer division lifts every fourth coin by 0.09, just over a
            // coin's thickness: in a pig, coin 5 lies at radius 0.23 and height -0.21 + 0.09 =
            // -0.12. The lowest coins stay above the burst centre, which is at -0.42 there.
            coin.transform.localPosition = new Vector3(MathF.Cos(a) * r, -size.Y * 0.15f + 0.09f * (i / 4), MathF.Sin(a) * r);
            coin.transform.localRotation = Mathx.Euler(new Vector3(0f, i * 37f, 0f));
            Decor(coin, coinMesh);
            coin.AddComponent<BoxCollider>().size = CoinSize;
            var rb = coin.AddComponent<Rigidbody>();
            rb.mass = CoinMass;
            rb.drag = burst.coinDrag;
            rb.isKinematic = true;
            rb.restWhenStill = true;
            // The list must be full before the component's Start, which sizes its settling timers
            // by the count; a coin added later would be blown about but never stopped.
            prop.money.Add(rb);
        }

        var fx = scene.CreateObject("BurstFx", go.transform);
        prop.blowFx = BurstFx(fx, pig ? new Color(1f, 0.6f, 0.75f) : Gold);
        return prop;
    }

    /// <summary>The pieces drawn as one mesh on <paramref name="go"/>; solid pieces collide as their shape, upright ones keep level.</summary>
    private static void Pieces(GameObject go, PartFile[] parts, string file, string field, LevelMeshes meshes, string key)
    {
        var scene = go.scene;
        // Upright parts stay out of the merged mesh because they must turn separately from the
        // rest.
        var drawn = meshes.Drawn(scene, key, () =>
        {
            var b = new PaintedShapes.Builder();
            for (int i = 0; i < parts.Length; i++)
                if (!parts[i].upright) b.Add(PartMesh(parts[i], file, $"{field}[{i}]"), PartMatrix(parts[i], file, $"{field}[{i}]"));
            return b.ToMesh(key);
        });
        // Nothing to draw when the scene is headless or all the parts are upright; the loop below
        // still adds the colliders.
        if (drawn.triangleCount > 0) Decor(go, drawn);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var pf = $"{field}[{i}]";
            // A part that is neither solid nor upright is finished, being already in the merged
            // mesh. A solid one gets an object with only a collider, as drawing it again would
            // double it.
            if (!p.solid && !p.upright) continue;
            var piece = scene.CreateObject($"{(p.upright ? "Upright" : "Piece")} {i} {p.shape}", go.transform);
            if (p.position != null) piece.transform.localPosition = LevelLoader.V3(p.position, file, pf + ".position");
            if (p.rotation != null) piece.transform.localRotation = Mathx.Euler(LevelLoader.V3(p.rotation, file, pf + ".rotation"));
            if (p.upright)
            {
                // Sets the world rotation to identity each frame, so the part's rotation from the
                // file does not last, while its position still follows the parent. The continue
                // below skips the shape switch: an upright part gets no collider, even if marked
                // solid.
                piece.AddComponent<ConstantRot>();
                Decor(piece, meshes.Drawn(scene, $"{key} upright {i}", () => PartMesh(p, file, pf)));
                continue;
            }
            var size = LevelLoader.V3(p.size, file, pf + ".size");
            switch (p.shape)
            {
                case PartShape.box:
                    piece.AddComponent<BoxCollider>().size = size;
                    break;
                case PartShape.cylinder:
                {
                    var c = piece.AddComponent<CylinderCollider>();
                    // The wider side decides, as in PartMesh, so that the collider matches the
                    // drawn cylinder: a size of (2, 1, 1) gives radius 1.
                    c.radius = MathF.Max(size.X, size.Z) * 0.5f;
                    c.height = size.Y;
                    break;
                }
                case PartShape.sphere:
                    // One radius has to cover three sides, so the longest decides: (1, 2, 1) gives
                    // radius 1.
                    piece.AddComponent<SphereCollider>().radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
                    break;
            }
        }
    }

    /// <summary>
    /// Must give the same pose as the local position and rotation set in Pieces, or the drawn parts
    /// and their colliders drift apart. Vectors are rows here, so the left factor applies first:
    /// the part turns about its own centre, then moves into place.
    /// </summary>
    private static Matrix4x4 PartMatrix(PartFile p, string file, string field)
    {
        var rotation = p.rotation != null ? Mathx.Euler(LevelLoader.V3(p.rotation, file, field + ".rotation")) : Quaternion.Identity;
        var position = p.position != null ? LevelLoader.V3(p.position, file, field + ".position") : Vector3.Zero;
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>A piece's mesh centred on its origin.</summary>
    private static Mesh PartMesh(PartFile p, string file, string field)
    {
        var size = LevelLoader.V3(p.size, file, field + ".size");
        var color = p.color != null ? LevelLoader.Hex(p.color, file, field + ".color") : PartColor;
        // The top falls back to the part's own colour, giving one plain colour; the default top is
        // used only when neither colour is given.
        var top = p.top != null ? LevelLoader.Hex(p.top, file, field + ".top") : p.color != null ? color : PartTop;
        switch (p.shape)
        {
            case PartShape.cylinder:
            {
                var b = new PaintedShapes.Builder();
                float r = MathF.Max(size.X, size.Z) * 0.5f;
                // The cylinder is built upwards from its base, so lowering it by half its height
                // centres it.
                b.Add(PaintedShapes.Cylinder(r, r, size.Y, 14, color, top), Matrix4x4.CreateTranslation(0f, -size.Y * 0.5f, 0f));
                return b.ToMesh("piece");
            }
            case PartShape.sphere:
                return PaintedShapes.Ball(size, color, top);
            // Also draws any shape without a case here as a box; the collider switch in Pieces has
            // no such fallback.
            default:
                return PaintedShapes.Box(size, color, top);
        }
    }

    /// <summary>
    /// Makes an object visible only: the track piece does not collide, since solid shapes get
    /// colliders of their own. The mesh is shared, the look is new for each object.
    /// </summary>
    private static void Decor(GameObject go, Mesh mesh)
    {
        var piece = go.AddComponent<TrackPiece>();
        piece.renderMesh = mesh;
        piece.collides = false;
        piece.look = new TrackLook();
    }

    private static Mesh CoinMesh()
    {
        var b = new PaintedShapes.Builder();
        // Radius and thickness come from CoinSize, which is also the coin's box collider, so both
        // change together. Z is not read here and has to equal X for the disc to fit its box.
        b.Add(PaintedShapes.Cylinder(CoinSize.X * 0.5f, CoinSize.X * 0.5f, CoinSize.Y, 10, Gold, GoldTop), Matrix4x4.CreateTranslation(0f, -CoinSize.Y * 0.5f, 0f));
        return b.ToMesh("coin");
    }

    /// <summary>A round pink pig with a snout, ears and legs, facing +z, centred on its body.</summary>
    private static Mesh Pig()
    {
        var pink = new Color(1f, 0.62f, 0.72f);
        var light = new Color(1f, 0.8f, 0.86f);
        var dark = new Color(0.85f, 0.4f, 0.52f);
        var b = new PaintedShapes.Builder();
        b.Add(PaintedShapes.Ball(new Vector3(1.6f, 1.4f, 2.1f), dark, light), Matrix4x4.Identity);
        // A quarter turn about x points the cylinder along +z. It starts inside the body at z =
        // 0.95 and ends at 1.25, 0.2 past the body's front.
        b.Add(PaintedShapes.Cylinder(0.3f, 0.3f, 0.3f, 10, pink, light),
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.05f, 0.95f));
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(PaintedShapes.Cylinder(0.22f, 0f, 0.4f, 4, dark, dark), Matrix4x4.CreateTranslation(side * 0.38f, 0.55f, 0.45f));
            // The inner loop sets a front and a back leg on each side. They reach down to y =
            // -0.95, below the body's -0.7, so the pig's origin belongs 0.95 above the ground.
            foreach (float end in new[] { -1f, 1f })
                b.Add(PaintedShapes.Cylinder(0.17f, 0.17f, 0.45f, 8, dark, pink), Matrix4x4.CreateTranslation(side * 0.45f, -0.95f, end * 0.55f));
        }
        b.Add(PaintedShapes.Box(new Vector3(0.5f, 0.08f, 0.14f), new Color(0.25f, 0.1f, 0.15f)), Matrix4x4.CreateTranslation(0f, 0.7f, -0.1f));
        return b.ToMesh("pig");
    }

    /// <summary>A bulging sack tied at the neck, in green with a gold coin badge.</summary>
    private static Mesh MoneyBag(Vector3 size)
    {
        var green = new Color(0.3f, 0.68f, 0.35f);
        var light = new Color(0.55f, 0.88f, 0.5f);
        var b = new PaintedShapes.Builder();
        b.Add(PaintedShapes.Ball(new Vector3(size.X, size.Y * 0.85f, size.Z), green, light), Matrix4x4.CreateTranslation(0f, -size.Y * 0.08f, 0f));
        // Starts at 0.3 of the height, below the sack's top at 0.345, so the neck sinks in and
        // leaves no gap.
        b.Add(PaintedShapes.Cylinder(0.18f, 0.32f, 0.3f, 8, green, light), Matrix4x4.CreateTranslation(0f, size.Y * 0.3f, 0f));
        b.Add(PaintedShapes.Cylinder(0.28f, 0.28f, 0.06f, 10, Gold, GoldTop),
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, -size.Y * 0.05f, size.Z * 0.5f));
        return b.ToMesh("money pack");
    }

    /// <summary>
    /// Plays only when OnFinish calls Play, as it neither loops nor starts by itself. All particles
    /// come from one burst at time zero; maxParticles equals its 48, so a bigger burst needs both
    /// numbers raised.
    /// </summary>
    private static ParticleSystem BurstFx(GameObject go, Color color)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 48)];
        ps.maxParticles = 48;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.4f;
        ps.startLifetime = new Vector2(0.5f, 0.9f);
        ps.startSpeed = new Vector2(4f, 8f);
        ps.startSize = new Vector2(0.15f, 0.35f);
        ps.startColor = color;
        ps.startColor2 = Color.white;
        ps.gravityModifier = 0.6f;
        ps.drag = 1.5f;
        ps.blend = BlendMode.Alpha;
        return ps;
    }
}
