using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlWrap = Raylib_cs.TextureWrap;

namespace Rollway.Engine.Rendering;

/// <summary>
/// Draws a scene from its main camera with Raylib: opaque meshes, the sky behind them, blob shadows, transparent meshes, trails
/// and particles. Needs an open window. Meshes are uploaded on first use in pieces of at most 65,535 vertices
/// (16-bit indices) with their winding reversed, because the view matrix mirrors Z into OpenGL's right-handed
/// space; pieces outside the view are skipped.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh[] pieces = [];
        public Bounds[] bounds = [];
        public int[][] sources = [];
        public int version = -1;
        public int positionsVersion = -1;
        public InstancedPiece? instanced;
    }

    private readonly struct Loc(Shader s, string name)
    {
        public readonly int id = Raylib.GetShaderLocation(s, name);
    }

    /// <summary>One program of the lit surface: its uniforms' places and the material values it holds now.</summary>
    private sealed class LitProgram
    {
        public readonly Shader shader;
        public readonly int lightDir, lightColor, ambSky, ambGround, fogColor, fogRange, fogOn, viewPos, spec, emission, unlit, texScale;
        public readonly int mvp, model, normal, color, viewProjection, instanceTransform;
        public bool valid;
        public Vector2 specValue, texScaleValue;
        public Vector3 emissionValue;
        public float unlitValue;

        public LitProgram(Shader s)
        {
            shader = s;
            lightDir = new Loc(s, "lightDir").id;
            lightColor = new Loc(s, "lightColor").id;
            ambSky = new Loc(s, "ambientSky").id;
            ambGround = new Loc(s, "ambientGround").id;
            fogColor = new Loc(s, "fogColor").id;
            fogRange = new Loc(s, "fogRange").id;
            fogOn = new Loc(s, "fogOn").id;
            viewPos = new Loc(s, "viewPos").id;
            spec = new Loc(s, "spec").id;
            emission = new Loc(s, "emission").id;
            unlit = new Loc(s, "unlit").id;
            texScale = new Loc(s, "texScale").id;
            mvp = new Loc(s, "mvp").id;
            model = new Loc(s, "matModel").id;
            normal = new Loc(s, "matNormal").id;
            color = new Loc(s, "colDiffuse").id;
            viewProjection = new Loc(s, "viewProjection").id;
            instanceTransform = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
    }

    /// <summary>A small mesh's piece drawn as copies in one call: its own vertex array reads the piece's buffers
    /// and a buffer of placements, one per copy.</summary>
    private sealed class InstancedPiece
    {
        public uint vao, placements;
        public int capacity;
    }

    /// <summary>An opaque small mesh in view this frame, waiting to be drawn with the others like it.</summary>
    private struct Deferred
    {
        public GpuMesh mesh;
        public Material material;
        public Matrix4x4 matrix;
    }

    /// <summary>
    /// Pieces this small let culling skip the parts of a long track that are out of view: a stretch of slide some
    /// 10–20 units long, so the track behind the race camera is not sent to the driver at all.
    /// </summary>
    public const int PieceVertices = 1024;

    /// <summary>Meshes up to this size, drawn many times in a frame, go in one call per mesh and look.</summary>
    public const int InstancedVertices = 1024;

    private Shader _lit, _litInstancedShader, _sky;
    private readonly LitProgram _single, _instanced;
    private RlMaterial _skyMaterial;
    private Deferred[] _deferred = new Deferred[64];
    private bool[] _deferredDone = new bool[64];
    private Matrix4x4[] _placements = new Matrix4x4[64];
    private int _deferredCount;
    private int _sTop, _sHorizon, _sBottom, _sSunColor, _sSunDir, _sParams;
    // A box will do for the sky: centred on the camera, each pixel's direction comes out of the fragment shader's
    // normalize the same whatever shape is round it, and the driver transforms 24 vertices instead of a sphere's 561.
    private readonly Mesh _skyMesh = Shapes.Box(2f);
    private readonly Texture _softCircle = TextureFactory.SoftCircle(64, 0.35f);
    private readonly Texture _particleDefault = TextureFactory.SoftCircle(32, 0.75f);
    // Held weakly: a level's meshes are made again when it comes back, and the GPU copies of those gone are let go
    // at a later upload (each window race would otherwise keep every level it ever showed on the GPU).
    private readonly List<(WeakReference<Mesh> mesh, GpuMesh gpu)> _uploaded = new();
    private int _sweepAt = SweepFirst;
    private const int SweepFirst = 256;
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private float[] _transparentDepth = new float[64];
    private bool _disposed;

    /// <summary>Pieces drawn and skipped in the last frame (for benches).</summary>
    public int piecesDrawn { get; private set; }
    public int piecesCulled { get; private set; }
    public int trianglesDrawn { get; private set; }

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litInstancedShader = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_litInstancedShader) || !Raylib.IsShaderValid(_sky))
            throw new InvalidOperationException("the graphics driver rejected the game's shaders (OpenGL 3.3 is needed)");
        _single = new LitProgram(_lit);
        _instanced = new LitProgram(_litInstancedShader);
        _sTop = new Loc(_sky, "topColor").id;
        _sHorizon = new Loc(_sky, "horizonColor").id;
        _sBottom = new Loc(_sky, "bottomColor").id;
        _sSunColor = new Loc(_sky, "sunColor").id;
        _sSunDir = new Loc(_sky, "sunDir").id;
        _sParams = new Loc(_sky, "skyParams").id;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
    }

    // ---- uploads ------------------------------------------------------------------------------------------

    private static RlColor ToRl(Color c) => new(
        (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f));

    // Textures live longer than a window (painted pictures are shared for the process), so the window's renderer
    // takes them off its GPU when it closes and the next window uploads them again.
    // Held weakly: a level's textures must not outlive it for this list.
    private static readonly List<WeakReference<Texture>> OnGpu = new();

    /// <summary>The texture on the GPU, uploaded or refreshed as needed.</summary>
    internal static Texture2D Gpu(Texture t)
    {
        if (t.gpuVersion == t.version) return t.gpuTexture;
        if (t.gpuTexture.Id != 0) Raylib.UnloadTexture(t.gpuTexture);
        else
        {
            if (OnGpu.Count >= 64 && OnGpu.Count == OnGpu.Capacity) OnGpu.RemoveAll(static w => !w.TryGetTarget(out _));
            OnGpu.Add(new WeakReference<Texture>(t));
        }
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            // Generated mipmaps came out fully transparent for alpha textures under Mesa here; plain bilinear it is.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.wrap == TextureWrap.Repeat ? RlWrap.Repeat : RlWrap.Clamp);
            t.gpuTexture = tex;
        }
        t.gpuVersion = t.version;
        // A painted picture is not read again on the CPU (and is painted anew if it is).
        t.ReleasePixels();
        return t.gpuTexture;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        var g = mesh.gpu as GpuMesh;
        if (g != null && g.version == mesh.version) return g;
        if (g != null && g.positionsVersion != mesh.positionsVersion && g.pieces.Length > 0 && SameTopology(g, mesh))
        {
            UpdatePositions(g, mesh);
            g.version = mesh.version;
            return g;
        }
        if (g != null) Release(g);
        else
        {
            g = new GpuMesh();
            mesh.gpu = g;
            if (_uploaded.Count >= _sweepAt) SweepUploaded();
            _uploaded.Add((new WeakReference<Mesh>(mesh), g));
        }
        var split = MeshSplitter.Split(mesh, PieceVertices);
        g.pieces = new RlMesh[split.Count];
        g.bounds = new Bounds[split.Count];
        g.sources = new int[split.Count][];
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors;
        for (int p = 0; p < split.Count; p++)
        {
            var piece = split[p];
            var src = piece.sourceVertices;
            var rm = new RlMesh(src.Length, piece.indices.Length / 3);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocTexCoords();
            if (col.Length == v.Length) rm.AllocColors();
            rm.AllocIndices();
            for (int i = 0; i < src.Length; i++)
            {
                int s = src[i];
                rm.Vertices[i * 3] = v[s].X;
                rm.Vertices[i * 3 + 1] = v[s].Y;
                rm.Vertices[i * 3 + 2] = v[s].Z;
                var nn = n.Length == v.Length ? n[s] : Vector3.UnitY;
                rm.Normals[i * 3] = nn.X;
                rm.Normals[i * 3 + 1] = nn.Y;
                rm.Normals[i * 3 + 2] = nn.Z;
                var t = uv.Length == v.Length ? uv[s] : Vector2.Zero;
                rm.TexCoords[i * 2] = t.X;
                rm.TexCoords[i * 2 + 1] = t.Y;
                if (col.Length == v.Length)
                {
                    var c = ToRl(col[s]);
                    rm.Colors[i * 4] = c.R;
                    rm.Colors[i * 4 + 1] = c.G;
                    rm.Colors[i * 4 + 2] = c.B;
                    rm.Colors[i * 4 + 3] = c.A;
                }
            }
            var idx = piece.indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                // Mirrored into GL space, the engine's front faces would wind the wrong way round.
                rm.Indices[i] = idx[i];
                rm.Indices[i + 1] = idx[i + 2];
                rm.Indices[i + 2] = idx[i + 1];
            }
            Raylib.UploadMesh(ref rm, true);
            // The GPU has its copy (and the driver one more): nothing reads these again. The indices stay, as the
            // window library draws a mesh indexed only while it has them.
            DropCpuCopy(ref rm);
            g.pieces[p] = rm;
            g.bounds[p] = piece.bounds;
            g.sources[p] = src;
        }
        g.version = mesh.version;
        g.positionsVersion = mesh.positionsVersion;
        return g;
    }

    private static bool SameTopology(GpuMesh g, Mesh mesh)
    {
        int total = 0;
        for (int i = 0; i < g.sources.Length; i++) total += g.sources[i].Length;
        return total <= mesh.vertexCount && g.sources.Length > 0 && g.sources[^1][^1] < mesh.vertexCount;
    }

    private static void DropCpuCopy(ref RlMesh rm)
    {
        Raylib.MemFree(rm.Vertices);
        Raylib.MemFree(rm.Normals);
        Raylib.MemFree(rm.TexCoords);
        Raylib.MemFree(rm.Colors);
        rm.Vertices = null;
        rm.Normals = null;
        rm.TexCoords = null;
        rm.Colors = null;
    }

    // Positions of a piece on their way to the GPU, for meshes moved every frame; grown to the largest piece.
    private float[] _positions = new float[3 * 1024];

    private void UpdatePositions(GpuMesh g, Mesh mesh)
    {
        var v = mesh.vertices;
        for (int p = 0; p < g.pieces.Length; p++)
        {
            var rm = g.pieces[p];
            var src = g.sources[p];
            if (_positions.Length < src.Length * 3) _positions = new float[src.Length * 3];
            var xyz = _positions;
            var lo = v[src[0]];
            var hi = lo;
            for (int i = 0; i < src.Length; i++)
            {
                var q = v[src[i]];
                xyz[i * 3] = q.X;
                xyz[i * 3 + 1] = q.Y;
                xyz[i * 3 + 2] = q.Z;
                lo = Vector3.Min(lo, q);
                hi = Vector3.Max(hi, q);
            }
            fixed (float* data = xyz) Raylib.UpdateMeshBuffer(rm, 0, data, src.Length * 3 * sizeof(float), 0);
            g.bounds[p] = Bounds.FromMinMax(lo, hi);
        }
        g.positionsVersion = mesh.positionsVersion;
    }

    /// <summary>Lets go of the GPU copies of meshes nobody holds any more.</summary>
    private void SweepUploaded()
    {
        int n = 0;
        for (int i = 0; i < _uploaded.Count; i++)
        {
            var e = _uploaded[i];
            if (e.mesh.TryGetTarget(out _)) _uploaded[n++] = e;
            else Release(e.gpu);
        }
        int gone = _uploaded.Count - n;
        _uploaded.RemoveRange(n, gone);
        _sweepAt = Math.Max(SweepFirst, 2 * n);
        if (Log.DevEnabled) Log.Dev($"renderer: the GPU copies of {gone} meshes gone let go, {n} kept");
    }

    private static void Release(GpuMesh g)
    {
        if (g.instanced != null) ReleaseInstanced(g.instanced);
        for (int i = 0; i < g.pieces.Length; i++) Raylib.UnloadMesh(g.pieces[i]);
        g.pieces = [];
    }

    /// <summary>Uploads a mesh now (so the first frame that shows it does not pay for it).</summary>
    public void Prepare(Mesh mesh) => Upload(mesh);

    // ---- the frame ----------------------------------------------------------------------------------------

    private static void Set(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void Set(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void Set(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>Draws the scene from its main camera into the current frame (between BeginDrawing and the UI).</summary>
    public void Draw(Scene scene, int width, int height)
    {
        var settings = RenderSettings.Of(scene);
        var reg = RenderRegistry.Of(scene);
        Raylib.ClearBackground(ToRl(settings.EffectiveFogColor));
        piecesDrawn = piecesCulled = trianglesDrawn = 0;
        bool tiled = false;
        for (int i = 0; i < reg.cameras.Count; i++)
        {
            var c = reg.cameras[i];
            if (c.viewport is not { } v) continue;
            tiled = true;
            int x = (int)(v.X * width), y = (int)(v.Y * height), w = Math.Max(1, (int)(v.Z * width)), h = Math.Max(1, (int)(v.W * height));
            var look = c.look ?? settings;
            // Each view clears its own tile: the scissor keeps the clear and the sky inside it.
            Raylib.BeginScissorMode(x, y, w, h);
            Raylib.ClearBackground(ToRl(look.EffectiveFogColor));
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, height - y - h, w, h);
            DrawFrom(c, look, reg, w, h);
            Raylib.EndScissorMode();
        }
        if (tiled)
        {
            Rlgl.Viewport(0, 0, width, height);
            return;
        }
        var cam = Camera.Main(scene);
        if (cam == null) return;
        DrawFrom(cam, settings, reg, width, height);
    }

    private void DrawFrom(Camera cam, RenderSettings settings, RenderRegistry reg, int width, int height)
    {
        cam.pixelWidth = width;
        cam.pixelHeight = height;
        var view = cam.viewMatrix;
        var proj = cam.projectionMatrix;
        var frustum = RenderCulling.FrustumOf(cam);
        var camPos = cam.transform.position;
        _camPos = camPos;
        _view = view;
        _projection = proj;
        _viewProjection = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetFrame(_single, settings, camPos);
        SetFrame(_instanced, settings, camPos);
        _deferredCount = 0;

        var list = reg.meshRenderers;
        int transparent = 0;
        _boundTexture = uint.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.material.transparent)
            {
                if (transparent == _transparent.Length)
                {
                    Array.Resize(ref _transparent, transparent * 2);
                    Array.Resize(ref _transparentDepth, transparent * 2);
                }
                _transparentDepth[transparent] = -Vector3.DistanceSquared(r.transform.position, camPos);
                _transparent[transparent++] = r;
                continue;
            }
            DrawRenderer(r, in frustum, true);
        }
        DrawDeferred();
        EndLit();

        // The sky comes after the opaque scene: under software GL its shader was a quarter of the frame when it ran
        // under every pixel first.
        Rlgl.DrawRenderBatchActive();
        DrawSky(settings, cam, camPos);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows(reg);
        if (transparent > 0)
        {
            Array.Sort(_transparentDepth, _transparent, 0, transparent);
            for (int i = 0; i < transparent; i++)
            {
                var r = _transparent[i];
                Raylib.BeginBlendMode(r.material.blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                // A blend change draws the UI batch, which binds textures of its own.
                _boundTexture = uint.MaxValue;
                DrawRenderer(r, in frustum, false);
                EndLit();
                Raylib.EndBlendMode();
                _transparent[i] = null!;
            }
        }
        DrawTrails(reg, camPos);
        DrawParticles(reg, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private Vector3 _camPos;
    private Matrix4x4 _view, _projection, _viewProjection;
    private uint _boundTexture;

    private static void SetFrame(LitProgram p, RenderSettings settings, Vector3 camPos)
    {
        var s = p.shader;
        Set(s, p.lightDir, Vector3.Normalize(settings.lightDirection));
        Set(s, p.lightColor, Rgb(settings.lightColor) * settings.lightIntensity);
        Set(s, p.ambSky, Rgb(settings.ambientSky));
        Set(s, p.ambGround, Rgb(settings.ambientGround));
        Set(s, p.fogColor, Rgb(settings.EffectiveFogColor));
        Set(s, p.fogRange, new Vector2(settings.fogStart, MathF.Max(settings.fogStart + 0.01f, settings.fogEnd)));
        Set(s, p.fogOn, settings.fog ? 1f : 0f);
        Set(s, p.viewPos, camPos);
        p.valid = false;
    }

    private void DrawRenderer(MeshRenderer r, in Frustum frustum, bool mayDefer)
    {
        var filter = r.filter;
        var mesh = filter?.MeshSeenFrom(_camPos);
        if (mesh == null || mesh.vertexCount == 0 || mesh.triangleCount == 0) return;
        var g = Upload(mesh);
        // Every level of detail goes up with the first: uploaded in the frame a ball first came close, the near
        // mesh was the one allocation of a window race.
        if (filter!.farMesh != null || filter.midMesh != null)
        {
            UploadOther(filter.mesh, mesh);
            UploadOther(filter.midMesh, mesh);
            UploadOther(filter.farMesh, mesh);
        }
        var m = r.transform.localToWorldMatrix;
        bool any = false;
        for (int p = 0; p < g.pieces.Length && !any; p++) any = RenderCulling.Visible(in frustum, in g.bounds[p], in m);
        if (!any)
        {
            piecesCulled += g.pieces.Length;
            return;
        }
        if (mayDefer && g.pieces.Length == 1 && mesh.vertexCount <= InstancedVertices)
        {
            if (_deferredCount == _deferred.Length)
            {
                Array.Resize(ref _deferred, _deferredCount * 2);
                Array.Resize(ref _deferredDone, _deferredCount * 2);
            }
            _deferred[_deferredCount++] = new Deferred { mesh = g, material = r.material, matrix = m };
            return;
        }
        var mat = r.material;
        UseMaterial(_single, mat);
        SetPlacement(in m);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        for (int p = 0; p < g.pieces.Length; p++)
        {
            if (!RenderCulling.Visible(in frustum, in g.bounds[p], in m))
            {
                piecesCulled++;
                continue;
            }
            DrawPiece(ref g.pieces[p]);
        }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void UploadOther(Mesh? other, Mesh drawn)
    {
        if (other != null && other != drawn && other.vertexCount > 0 && other.triangleCount > 0) Upload(other);
    }

    /// <summary>
    /// Binds a lit program with a material's values. Drawn straight through the GL layer rather than the library's
    /// mesh call: that one unbinds the shader, textures and arrays after every mesh, and the driver then revalidates
    /// its whole state for the next.
    /// </summary>
    private void UseMaterial(LitProgram lp, Material mat)
    {
        var s = lp.shader;
        Rlgl.EnableShader(s.Id);
        // Most renderers share one look: the shader keeps its values, so only changes are sent.
        var spec = new Vector2(mat.specular, mat.shininess);
        var emission = Rgb(mat.emission);
        float unlit = mat.unlit ? 1f : 0f;
        if (!lp.valid || spec != lp.specValue) Set(s, lp.spec, lp.specValue = spec);
        if (!lp.valid || emission != lp.emissionValue) Set(s, lp.emission, lp.emissionValue = emission);
        if (!lp.valid || unlit != lp.unlitValue) Set(s, lp.unlit, lp.unlitValue = unlit);
        if (!lp.valid || mat.textureScale != lp.texScaleValue) Set(s, lp.texScale, lp.texScaleValue = mat.textureScale);
        lp.valid = true;
        // The colour goes through bytes, as the library's call sent it: the same rounding, the same picture.
        var rl = ToRl(mat.color);
        var diffuse = new Vector4(rl.R / 255f, rl.G / 255f, rl.B / 255f, rl.A / 255f);
        Rlgl.SetUniform(lp.color, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        uint tex = Gpu(mat.texture ?? Texture.white).Id;
        if (tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }
    }

    private void SetPlacement(in Matrix4x4 m)
    {
        Rlgl.SetUniformMatrix(_single.model, Matrix4x4.Transpose(m));
        Matrix4x4.Invert(m, out var inverse);
        Rlgl.SetUniformMatrix(_single.normal, inverse);
        // Multiplied in the order the library's mesh call did, so every vertex lands on the same spot to the last bit.
        Rlgl.SetUniformMatrix(_single.mvp, Matrix4x4.Transpose(m * _view * _projection));
    }

    private void DrawPiece(ref RlMesh piece)
    {
        Rlgl.EnableVertexArray(piece.VaoId);
        Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
        piecesDrawn++;
        trianglesDrawn += piece.TriangleCount;
    }

    internal static bool SameLook(Material a, Material b) =>
        ReferenceEquals(a, b) || (a.color == b.color && a.texture == b.texture && a.textureScale == b.textureScale && a.unlit == b.unlit &&
                                  a.doubleSided == b.doubleSided && a.specular == b.specular && a.shininess == b.shininess && a.emission == b.emission);

    /// <summary>
    /// The small meshes in view: each mesh with each look in one call, its copies' placements in a buffer (a call of
    /// its own costs the driver more than the few vertices it draws); one alone goes as any other mesh.
    /// </summary>
    private void DrawDeferred()
    {
        int n = _deferredCount;
        Array.Clear(_deferredDone, 0, n);
        for (int i = 0; i < n; i++)
        {
            if (_deferredDone[i]) continue;
            ref var first = ref _deferred[i];
            int count = 0;
            for (int j = i; j < n; j++)
            {
                ref var d = ref _deferred[j];
                if (_deferredDone[j] || d.mesh != first.mesh || !SameLook(d.material, first.material)) continue;
                if (count == _placements.Length) Array.Resize(ref _placements, count * 2);
                _placements[count++] = d.matrix;
                _deferredDone[j] = true;
            }
            var mat = first.material;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
            if (count == 1)
            {
                UseMaterial(_single, mat);
                SetPlacement(in first.matrix);
                DrawPiece(ref first.mesh.pieces[0]);
            }
            else
            {
                UseMaterial(_instanced, mat);
                Rlgl.SetUniformMatrix(_instanced.viewProjection, Matrix4x4.Transpose(_viewProjection));
                DrawCopies(first.mesh, count);
            }
            if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
            first.material = null!;
        }
        for (int i = 0; i < n; i++) _deferred[i] = default;
        _deferredCount = 0;
    }

    private void DrawCopies(GpuMesh g, int count)
    {
        ref var piece = ref g.pieces[0];
        var inst = g.instanced ??= new InstancedPiece();
        if (inst.capacity < count)
        {
            if (inst.vao != 0) ReleaseInstanced(inst);
            inst.capacity = Math.Max(16, count * 2);
            inst.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(inst.vao);
            Attribute(piece.VboId[0], 0, 3, Rlgl.FLOAT, false);
            Attribute(piece.VboId[1], 1, 2, Rlgl.FLOAT, false);
            Attribute(piece.VboId[2], 2, 3, Rlgl.FLOAT, false);
            if (piece.VboId[3] != 0) Attribute(piece.VboId[3], 3, 4, Rlgl.UNSIGNED_BYTE, true);
            inst.placements = Rlgl.LoadVertexBuffer(null, inst.capacity * sizeof(Matrix4x4), true);
            uint loc = (uint)_instanced.instanceTransform;
            for (uint c = 0; c < 4; c++)
            {
                Rlgl.EnableVertexAttribute(loc + c);
                Rlgl.SetVertexAttribute(loc + c, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), (int)c * 16);
                Rlgl.SetVertexAttributeDivisor(loc + c, 1);
            }
            Rlgl.EnableVertexBufferElement(piece.VboId[6]);
        }
        Rlgl.EnableVertexArray(inst.vao);
        // The engine's row-vector matrices are, read as columns, the shader's column-vector placements.
        fixed (Matrix4x4* p = _placements) Rlgl.UpdateVertexBuffer(inst.placements, p, count * sizeof(Matrix4x4), 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, piece.TriangleCount * 3, null, count);
        piecesDrawn++;
        trianglesDrawn += piece.TriangleCount * count;
    }

    private static void Attribute(uint buffer, uint index, int size, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(index, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
    }

    private static void ReleaseInstanced(InstancedPiece inst)
    {
        if (inst.vao != 0) Rlgl.UnloadVertexArray(inst.vao);
        if (inst.placements != 0) Rlgl.UnloadVertexBuffer(inst.placements);
        inst.vao = inst.placements = 0;
        inst.capacity = 0;
    }

    /// <summary>Leaves the GL state as the library's own drawing expects it after the lit meshes.</summary>
    private void EndLit()
    {
        Rlgl.DisableVertexArray();
        if (_boundTexture != uint.MaxValue)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        _boundTexture = uint.MaxValue;
        Rlgl.DisableShader();
    }

    private void DrawSky(RenderSettings settings, Camera cam, Vector3 camPos)
    {
        var sky = settings.skybox;
        Set(_sky, _sTop, Rgb(sky.topColor));
        Set(_sky, _sHorizon, Rgb(sky.horizonColor));
        Set(_sky, _sBottom, Rgb(sky.bottomColor));
        Set(_sky, _sSunColor, Rgb(sky.sunColor));
        Set(_sky, _sSunDir, -Vector3.Normalize(settings.lightDirection));
        Set(_sky, _sParams, new Vector3(sky.sunSize, sky.starDensity, sky.exponent));
        var g = Upload(_skyMesh);
        float radius = cam.farClipPlane * 0.5f;
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(g.pieces[0], _skyMaterial, Matrix4x4.Transpose(m));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawShadows(RenderRegistry reg)
    {
        var list = reg.shadows;
        if (list.Count == 0) return;
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Gpu(_softCircle).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            s.Refresh();
            if (s.strength <= 0.001f) continue;
            Rlgl.CheckRenderBatchLimit(4);
            float r = s.groundRadius;
            var c = s.groundPoint + new Vector3(0, 0.03f, 0);
            byte a = (byte)(Mathx.Clamp01(s.strength) * 255);
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.Normal3f(0, 1, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    private void DrawTrails(RenderRegistry reg, Vector3 camPos)
    {
        var list = reg.trails;
        if (list.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int t = 0; t < list.Count; t++)
        {
            var tr = list[t];
            int n = tr.positionCount;
            if (n < 2) continue;
            Raylib.BeginBlendMode(tr.blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(Gpu(tr.texture ?? Texture.white).Id);
            Rlgl.Begin(DrawMode.Quads);
            float now = tr.Time.time;
            var prevP = tr.GetPoint(0).position;
            Vector3 prevL = default, prevR = default;
            Color prevC = default;
            for (int i = 0; i < n; i++)
            {
                var pt = tr.GetPoint(i);
                var next = i + 1 < n ? tr.GetPoint(i + 1).position : pt.position;
                var prev = i > 0 ? tr.GetPoint(i - 1).position : pt.position;
                var tangent = prev - next;
                if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitZ;
                var side = Vector3.Cross(tangent, camPos - pt.position);
                side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
                float age = Mathx.Clamp01((now - pt.time) / MathF.Max(0.001f, tr.time));
                float w = Mathx.Lerp(tr.startWidth, tr.endWidth, age) * 0.5f;
                var c = Color.Lerp(tr.startColor, tr.endColor, age);
                var l = pt.position - side * w;
                var r = pt.position + side * w;
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    var pc = ToRl(prevC);
                    var cc = ToRl(c);
                    float u0 = (i - 1) / (float)(n - 1), u1 = i / (float)(n - 1);
                    Rlgl.Color4ub(pc.R, pc.G, pc.B, pc.A);
                    Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                    Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
                    Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex3f(l.X, l.Y, l.Z);
                }
                prevL = l;
                prevR = r;
                prevC = c;
                prevP = pt.position;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderRegistry reg, Camera cam)
    {
        var list = reg.particleSystems;
        if (list.Count == 0) return;
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < list.Count; s++)
        {
            var ps = list[s];
            int n = ps.particleCount;
            if (n == 0) continue;
            Raylib.BeginBlendMode(ps.blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(Gpu(ps.texture ?? _particleDefault).Id);
            Rlgl.Begin(DrawMode.Quads);
            var m = ps.transform.localToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                ps.Appearance(i, in m, out var pos, out float size, out var color);
                if (color.a <= 0.004f || size <= 0) continue;
                Rlgl.CheckRenderBatchLimit(4);
                var c = ToRl(color);
                var rx = right * (size * 0.5f);
                var uy = up * (size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = pos - rx - uy; var b = pos - rx + uy; var d = pos + rx + uy; var e = pos + rx - uy;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (weak, g) in _uploaded)
        {
            Release(g);
            if (weak.TryGetTarget(out var m) && m.gpu == g) m.gpu = null;
        }
        _uploaded.Clear();
        foreach (var w in OnGpu)
        {
            if (!w.TryGetTarget(out var t) || t.gpuTexture.Id == 0) continue;
            Raylib.UnloadTexture(t.gpuTexture);
            t.gpuTexture = default;
            t.gpuVersion = -1;
        }
        OnGpu.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litInstancedShader);
        Raylib.UnloadShader(_sky);
    }
}
