using Raylib_cs;

namespace Rollway.Engine.Rendering;

/// <summary>Pictures on disk: a texture written as a PNG and read back, on the CPU (no window needed).</summary>
public static unsafe class TextureFile
{
    /// <summary>Writes the texture as a PNG; false when the file cannot be written.</summary>
    public static bool SavePng(Texture texture, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* pixels = texture.pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.ExportImage(image, path) && File.Exists(path);
        }
    }

    /// <summary>Reads a picture file as RGBA; null when it cannot be read.</summary>
    public static Texture? Load(string path)
    {
        if (!File.Exists(path)) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture(image.Width, image.Height, Path.GetFileName(path));
            new ReadOnlySpan<byte>(image.Data, texture.pixels.Length).CopyTo(texture.pixels);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
