namespace Rollway.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 picture held in memory (so looks can be drawn procedurally and tested headless); the renderer uploads
/// it on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new byte[width * height * 4];
    }

    private readonly byte[] _pixels;
    private Task? _filling;

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA bytes, row 0 at the top; while they are still being filled (<see cref="FillFrom"/>), a read waits.</summary>
    public byte[] pixels
    {
        get
        {
            var filling = _filling;
            if (filling != null)
            {
                filling.Wait();
                _filling = null;
            }
            return _pixels;
        }
    }

    /// <summary>
    /// Takes its pixels from <paramref name="source"/> once it is done (a picture painted on another thread); until
    /// then a read of <see cref="pixels"/> waits for it.
    /// </summary>
    public void FillFrom(Task<byte[]> source) =>
        _filling = source.ContinueWith(static (done, into) => done.Result.AsSpan().CopyTo((byte[])into!), _pixels,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Whether the pixels are all there (nothing is still filling them).</summary>
    public bool isFilled => _filling == null || _filling.IsCompleted;

    public TextureWrap wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    internal Raylib_cs.Texture2D gpuTexture;
    internal int gpuVersion = -1;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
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
    public void Apply() => version++;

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
