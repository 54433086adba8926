/*
 * Launches the real program in child processes, has it save screenshots and checks exit codes,
 * error output and colours in the pictures. Screenshot runs one demo and hands its file to
 * Png.Decode, which yields three bytes a pixel, row by row from the top. The picture tests then
 * sample regions through Count or compare single pixels, with thresholds instead of exact colours.
 * Tests marked DisplayFact are skipped where no display is found.
 */
using System.Diagnostics;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Engine.RenderingTests;

/// <summary>A test that needs a display; without one it reports itself skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor is enough: xUnit reads it from the attribute and reports the
    /// test as skipped without running its body.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!GameWindow.HasDisplay(out var why)) Skip = $"needs a display ({why}); .ci/run runs it under Xvfb";
    }
}

public class WindowSmokeTests
{
    /// <summary>Runs a demo in a child process, so a crash in native code cannot take the test host down.</summary>
    private static (int w, int h, byte[] rgb) Screenshot(string demo, params string[] more)
    {
        var dll = typeof(Rollway.RenderDemo).Assembly.Location;
        // The process id keeps test runs going on at the same time from sharing a file.
        var png = Path.Combine(Path.GetTempPath(), $"rollway-smoke-{demo}-{Environment.ProcessId}.png");
        // A picture left by an earlier run would otherwise pass the check that the demo wrote one.
        // Deleting a file that isn't there does nothing.
        File.Delete(png);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--demo", demo, "--screenshot", png }.Concat(more)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If one filled up, the child would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the demo did not finish in time");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result}{stderr.Result}");
        Assert.True(File.Exists(png));
        var picture = Png.Decode(File.ReadAllBytes(png));
        File.Delete(png);
        return picture;
    }

    /// <summary>How many of the samples of a region pass <paramref name="test"/>, and how many there were.</summary>
    private static (int hits, int total) Count(int w, byte[] rgb, int x0, int x1, int y0, int y1, Func<int, int, int, bool> test)
    {
        int hits = 0, total = 0;
        // Takes one pixel in 16, every fourth across and down. x1 and y1 are exclusive, so a
        // region 8 pixels wide gives two columns of samples.
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                int i = (y * w + x) * 3;
                total++;
                if (test(rgb[i], rgb[i + 1], rgb[i + 2])) hits++;
            }
        return (hits, total);
    }

    [DisplayFact]
    public void Twenty_window_launches_in_a_row_each_end_with_their_picture_or_one_line_and_exit_3()
    {
        var dll = typeof(Rollway.RenderDemo).Assembly.Location;
        var outcomes = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var png = Path.Combine(Path.GetTempPath(), $"rollway-launch-{Environment.ProcessId}-{i}.png");
            File.Delete(png);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--demo", "render", "--screenshot", png, "--frames", "3", "--no-vsync" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            bool ended = p.WaitForExit(60_000);
            // Takes down the child's own children too, so a hung launch doesn't disturb the next
            // ones.
            if (!ended) p.Kill(true);
            bool picture = File.Exists(png) && new FileInfo(png).Length > 0;
            File.Delete(png);
            // The only two honest endings: the picture with exit 0, or exit 3 with one line saying why.
            if (ended && p.ExitCode == 0 && picture) outcomes.Add("picture");
            else if (ended && p.ExitCode == 3 && stderr.Result.Trim().Split('\n').Length == 1) outcomes.Add("refused");
            else outcomes.Add($"launch {i}: ended {ended}, exit {(ended ? p.ExitCode : -1)}, picture {picture}: {(ended ? stderr.Result : "")}");
        }
        // An outcome that is neither word is a full description of the launch and becomes the
        // failure message.
        Assert.All(outcomes, o => Assert.True(o is "picture" or "refused", o));
        // Up to 2 of the 20 launches may be refused.
        Assert.True(outcomes.Count(o => o == "picture") >= 18, string.Join(", ", outcomes));
    }

    [DisplayFact]
    public void A_driver_without_OpenGL_3_3_ends_in_one_line_and_exit_3_not_a_native_crash()
    {
        var dll = typeof(Rollway.RenderDemo).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--demo", "render", "--frames", "3" }) psi.ArgumentList.Add(a);
        // Mesa (the CI's driver) then offers only GL 2.1, as an old card would.
        psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        // Trim drops the final line break, which would otherwise count as a second line.
        var line = Assert.Single(stderr.Result.Trim().Split('\n'));
        Assert.Contains("OpenGL 3.3", line);
    }

    [DisplayFact]
    public void DemoSceneRendersAPictureThatIsNotBlank()
    {
        var (w, h, rgb) = Screenshot("render", "--frames", "30", "--no-vsync");
        Assert.Equal((1280, 720), (w, h));
        var colours = new HashSet<int>();
        // Packs the three channels into one integer, so that the set counts distinct colours.
        for (int i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours");
        // The lower middle of the picture is the lit track, not the sky's clear colour.
        var (differs, total) = Count(w, rgb, w / 3, w * 2 / 3, h * 2 / 3, h, (r, g, b) => b > r + 40); // blue track against a warm horizon
        Assert.True(differs > total / 2, $"{differs} of {total} samples look like the track");
    }

    [DisplayFact]
    public void The_advert_demo_shows_a_rewarded_card_over_the_scene()
    {
        // A fresh data directory keeps saved state from other runs out of the demo. The finally
        // block removes it even when a check fails.
        var dir = Directory.CreateTempSubdirectory("rollway-smoke-ads-").FullName;
        try
        {
            var (w, h, rgb) = Screenshot("ads", "--frames", "120", "--data-dir", dir);
            // The rewarded card's warm face fills the middle column beside its picture, top to bottom...
            var (warm, total) = Count(w, rgb, w / 2 - 280, w / 2 - 272, h / 5, h * 4 / 5, (r, g, b) => r > 200 && r > b + 100);
            // In a picture 1280 wide this is the strip from x = 360 to 368. The tenth that may
            // miss leaves room for edges and details.
            Assert.True(warm > total * 9 / 10, $"{warm} of {total} samples look like the rewarded card");
            // ...with the race picture's sky and sea in it, and the dimmed scene around it.
            var (blue, inPicture) = Count(w, rgb, w / 2 - 200, w / 2 + 200, h / 4, h / 2, (r, g, b) => b > r + 40);
            Assert.True(blue > inPicture / 2, $"{blue} of {inPicture} samples look like the picture");
            var (dim, aside) = Count(w, rgb, 20, 300, h / 4, h / 2, (r, g, b) => r < 150 && g < 150 && b < 170);
            Assert.True(dim > aside * 9 / 10, $"{dim} of {aside} samples beside the card look dimmed");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void SkinsDemoDrawsEveryBallOverTheSky()
    {
        var (w, h, rgb) = Screenshot("skins", "--frames", "20", "--no-vsync");
        int balls = Rollway.Catalogue.Load().BallSkins.Count;
        // Sum of the differences in the three channels, from 0 for equal pixels to 765 for black
        // against white.
        int Diff(int x, int y, int sx, int sy)
        {
            int i = (y * w + x) * 3, j = (sy * w + sx) * 3;
            return Math.Abs(rgb[i] - rgb[j]) + Math.Abs(rgb[i + 1] - rgb[j + 1]) + Math.Abs(rgb[i + 2] - rgb[j + 2]);
        }
        for (int b = 0; b < balls; b++)
        {
            // BallCell gives the place as fractions of the picture, scaled to pixels below.
            var at = Rollway.SkinsDemo.BallCell(b, balls);
            int cx = (int)(at.X * w), cy = (int)(at.Y * h);
            // The sky at the same height, half a cell aside, against the patch where the ball is drawn.
            int sx = cx + (int)(w * 0.055f), most = 0;
            // Takes the largest difference over 7 × 7 points, so a ball whose very centre
            // resembles the sky still counts as drawn.
            for (int dy = -6; dy <= 6; dy += 2)
                for (int dx = -6; dx <= 6; dx += 2)
                    most = Math.Max(most, Diff(cx + dx, cy + dy, sx, cy));
            Assert.True(most > 90, $"ball {b} at ({cx}, {cy}) is not drawn: it differs from the sky by only {most}");
        }
    }
}

/// <summary>Just enough PNG decoding for 8-bit RGB/RGBA pictures.</summary>
internal static class Png
{
    /// <summary>
    /// Walks the chunks to collect the size and the compressed data, inflates that, undoes the row
    /// filters and drops any alpha. Interlacing, palettes and other bit depths are not handled, and
    /// checksums are passed over unread.
    /// </summary>
    public static (int w, int h, byte[] rgb) Decode(byte[] data)
    {
        // The first chunk follows the 8-byte PNG signature.
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            // PNG stores its integers with the highest byte first.
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                // The chunk's data begins 8 bytes in, after length and type: width, height, one
                // byte of bit depth, then the colour type at offset 17.
                w = data[pos + 8] << 24 | data[pos + 9] << 16 | data[pos + 10] << 8 | data[pos + 11];
                h = data[pos + 12] << 24 | data[pos + 13] << 16 | data[pos + 14] << 8 | data[pos + 15];
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            // 12 is the length, type and checksum fields at 4 bytes each; len covers the data
            // alone.
            pos += 12 + len;
        }
        // Colour type 6 is RGB with alpha. Anything else is read as plain RGB.
        int bpp = colorType == 6 ? 4 : 3;
        // The compressed stream may be spread over several IDAT chunks, so it is inflated only
        // after they have been joined. DeflateStream expects raw deflate data, hence the skip.
        idat.Position = 2; // zlib header
        using var z = new System.IO.Compression.DeflateStream(idat, System.IO.Compression.CompressionMode.Decompress);
        // Each row carries one extra byte in front, which names its filter.
        var raw = new byte[h * (w * bpp + 1)];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full
        // or the data ends.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) break;
            read += n;
        }
        var img = new byte[w * h * bpp];
        int stride = w * bpp;
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int ri = y * (stride + 1) + 1 + x;
                // The neighbours to the left, above and above left, counted as 0 outside the
                // picture. They come from the decoded bytes, so rows must be worked from the top
                // and bytes from the left. Left means one whole pixel back, to the same channel.
                int a = x >= bpp ? img[y * stride + x - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img[(y - 1) * stride + x - bpp] : 0;
                int v = raw[ri];
                v += f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the low 8 bits, as the filters add modulo 256: 250 + 10 = 260
                // becomes 4.
                img[y * stride + x] = (byte)v;
            }
        }
        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < img.Length; i += bpp, j += 3)
        {
            rgb[j] = img[i];
            rgb[j + 1] = img[i + 1];
            rgb[j + 2] = img[i + 2];
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// Picks whichever of left, above and above left is nearest to a + b − c. For 10, 20 and 10 the
    /// estimate is 20, so b wins. Ties go to a, then b; another order would decode wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
