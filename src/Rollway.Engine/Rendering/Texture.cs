namespace Rollway.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 picture held in memory (so looks can be drawn procedurally and tested headless); the renderer uploads
/// it on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture") : this(width, height, name, allocate: true) { }

    private Texture(int width, int height, string name, bool allocate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        if (allocate) _pixels = new byte[width * height * 4];
    }

    // Null while a painted picture is not painted yet, or once it was let go after its upload.
    private byte[]? _pixels;
    private Task<byte[]>? _filling;
    // Paints the picture again, for a texture made by Painted that nothing has written to since.
    private Func<byte[]>? _paint;
    private readonly object _gate = new();

    /// <summary>
    /// Whether <see cref="Painted"/> starts painting on the thread pool at once; off, a picture is painted when it is
    /// first read (a headless game reads none of the screens' pictures, so it never paints them).
    /// </summary>
    public static bool paintAhead
    {
        get => _paintAhead;
        set
        {
            if (_paintAhead == value) return;
            _paintAhead = value;
            if (value) PaintWaiting();
        }
    }
    private static bool _paintAhead = true;

    // Pictures made while nothing painted ahead (a headless game in the same process), for a window made later to
    // paint ahead as well: the pictures are shared for the process, and one first painted in the frame that shows
    // it was a hitch of tens of milliseconds (the finish panel's card).
    private static readonly List<WeakReference<Texture>> Waiting = new();

    private static void PaintWaiting()
    {
        lock (Waiting)
        {
            foreach (var w in Waiting)
            {
                if (!w.TryGetTarget(out var t)) continue;
                lock (t._gate)
                    if (t._pixels == null && t._filling == null && t._paint != null) t._filling = Task.Run(t._paint);
            }
            Waiting.Clear();
        }
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA bytes, row 0 at the top; a painted picture not painted yet, or still painting, is waited for.</summary>
    public byte[] pixels => _pixels ?? Materialize();

    private byte[] Materialize()
    {
        lock (_gate)
        {
            if (_pixels != null) return _pixels;
            var filling = _filling;
            byte[] p = filling != null ? filling.Result : _paint != null ? _paint() : new byte[width * height * 4];
            _filling = null;
            if (p.Length != width * height * 4) p = Expand(p, width, height);
            _pixels = p;
            return p;
        }
    }

    /// <summary>
    /// A picture painted by <paramref name="paint"/> into a texture of its own: started on the thread pool now
    /// (<paramref name="ahead"/>, by default <see cref="paintAhead"/>) or painted at the first read. Its pixels may be let go once the picture is on
    /// the GPU, as they can be painted again; a write through <see cref="SetPixel"/> or <see cref="Apply"/> makes
    /// them the texture's own.
    /// </summary>
    public static Texture Painted(int width, int height, string name, Action<Texture> paint, TextureWrap wrap = TextureWrap.Clamp,
        bool? ahead = null)
    {
        var t = new Texture(width, height, name, allocate: false) { wrap = wrap };
        t._paint = () =>
        {
            var scratch = new Texture(width, height, name);
            paint(scratch);
            return Compact(scratch._pixels!, width, height);
        };
        if (ahead ?? paintAhead) t._filling = Task.Run(t._paint);
        else if (ahead == null)
            lock (Waiting) Waiting.Add(new WeakReference<Texture>(t));
        return t;
    }

    // Shadows and icons are white, panels one colour a row: painted ahead, such a picture waits for its first
    // showing as its rows' colours and its alpha, about a quarter of the bytes. (One texel wide, it stays as it is.)
    private static byte[] Compact(byte[] rgba, int width, int height)
    {
        if (width < 2) return rgba;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int i = row + 4; i < row + width * 4; i += 4)
                if (rgba[i] != rgba[row] || rgba[i + 1] != rgba[row + 1] || rgba[i + 2] != rgba[row + 2]) return rgba;
        }
        var packed = new byte[height * 3 + width * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            packed[y * 3] = rgba[row];
            packed[y * 3 + 1] = rgba[row + 1];
            packed[y * 3 + 2] = rgba[row + 2];
            for (int x = 0; x < width; x++) packed[height * 3 + y * width + x] = rgba[row + x * 4 + 3];
        }
        return packed;
    }

    private static byte[] Expand(byte[] packed, int width, int height)
    {
        // A word a texel: this runs in the frame that first shows the picture, so it is kept tight.
        var rgba = new byte[width * height * 4];
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        var alpha = packed.AsSpan(height * 3);
        bool little = BitConverter.IsLittleEndian;
        for (int y = 0; y < height; y++)
        {
            uint r = packed[y * 3], g = packed[y * 3 + 1], b = packed[y * 3 + 2];
            uint rgb = little ? r | g << 8 | b << 16 : r << 24 | g << 16 | b << 8;
            var row = texels.Slice(y * width, width);
            var a = alpha.Slice(y * width, width);
            if (little) for (int x = 0; x < row.Length; x++) row[x] = rgb | (uint)a[x] << 24;
            else for (int x = 0; x < row.Length; x++) row[x] = rgb | a[x];
        }
        return rgba;
    }

    /// <summary>Whether the pixels are all there (nothing is still painting them).</summary>
    public bool isFilled => _pixels != null || _filling is { IsCompleted: true } || (_filling == null && _paint == null);

    /// <summary>Lets the CPU copy go where it can be painted again (after an upload); a later read paints it anew.</summary>
    internal void ReleasePixels()
    {
        lock (_gate)
        {
            if (_paint != null && _filling == null) _pixels = null;
        }
    }

    public TextureWrap wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    internal Raylib_cs.Texture2D gpuTexture;
    internal int gpuVersion = -1;

    public void SetPixel(int x, int y, Color c)
    {
        var p = pixels;
        _paint = null;
        int i = (y * width + x) * 4;
        p[i] = ToByte(c.r);
        p[i + 1] = ToByte(c.g);
        p[i + 2] = ToByte(c.b);
        p[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply()
    {
        _ = pixels;
        _paint = null;
        version++;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);

    private static Texture? _white;

    /// <summary>A 1×1 white texture (plain colours).</summary>
    public static Texture white => _white ??= MakeWhite();

    private static Texture MakeWhite()
    {
        var t = new Texture(1, 1, "white");
        t.Fill(Color.white);
        return t;
    }
}
