/*
 * Checks when a painted texture runs its painter, when it may drop its pixels, and that a second
 * painting gives the same picture. Texture.Painted takes a callback that runs on the first read
 * or, when painting ahead, possibly earlier; ReleasePixels then lets the result go until the next
 * read. The tests count calls of the callback to tell a repaint from pixels that were kept.
 * Texture.paintAhead is static, so its value is shared by all code in the process.
 */
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Engine.RenderingTests;

public class TextureTests
{
    /// <summary>
    /// The colour changes with both x and y, so swapped rows or columns would show in the
    /// comparison.
    /// </summary>
    private static Texture Counted(bool ahead, Action onPaint) =>
        Texture.Painted(3, 2, "counted", t =>
        {
            onPaint();
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++) t.SetPixel(x, y, new Color(x / 2f, y, 0.5f, 1));
        }, ahead: ahead);

    /// <summary>
    /// The picture Counted paints, at four bytes a texel: 3 × 2 × 4 = 24.
    /// </summary>
    private static readonly byte[] Expected = [0, 0, 128, 255, 128, 0, 128, 255, 255, 0, 128, 255, 0, 255, 128, 255, 128, 255, 128, 255, 255, 255, 128, 255];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_painted_picture_let_go_after_its_upload_is_painted_again_alike_when_read(bool ahead)
    {
        int paints = 0;
        // Painting ahead may happen on another thread, hence the interlocked count.
        var t = Counted(ahead, () => Interlocked.Increment(ref paints));
        // When painting ahead the count may be 0 or 1 by now, so it is checked only for the lazy
        // case.
        if (!ahead) Assert.Equal(0, paints);
        Assert.Equal(Expected, t.pixels);
        Assert.True(t.isFilled);
        Assert.Equal(1, paints);

        t.ReleasePixels();
        Assert.Equal(Expected, t.pixels);
        Assert.Equal(2, paints);
        Assert.Equal(new Color(1, 1, 0.5f, 1).ToHex(), t.GetPixel(2, 1).ToHex());
    }

    [Theory]
    [InlineData("SetPixel")]
    [InlineData("Apply")]
    public void A_write_makes_a_painted_pictures_pixels_its_own_so_they_are_never_let_go(string write)
    {
        int paints = 0;
        var t = Counted(ahead: false, () => paints++);
        if (write == "SetPixel") t.SetPixel(0, 0, Color.white);
        else
        {
            t.pixels[0] = 255;
            // A write straight into the array goes unseen by the texture, so Apply has to report
            // it.
            t.Apply();
        }
        t.ReleasePixels();
        // A repaint would put red back to 0 at the first texel and raise the count to 2.
        Assert.Equal(255, t.pixels[0]);
        Assert.Equal(1, paints);
    }

    /// <summary>
    /// The first value is more than a label: Paint chooses its colours by it, and an unknown name
    /// falls to the colour that changes by row.
    /// </summary>
    public static TheoryData<string, int, int, bool> OneColourARow => new()
    {
        { "white, alpha varying", 4, 3, false },
        { "a colour each row", 5, 3, true },
        { "one texel wide", 1, 4, false },
        { "colours varying along a row", 3, 2, false },
    };

    [Theory]
    [MemberData(nameof(OneColourARow))]
    public void A_picture_waiting_for_its_showing_reads_back_as_painted(string what, int width, int height, bool ahead)
    {
        void Paint(Texture t)
        {
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++)
                {
                    var c = what switch
                    {
                        "white, alpha varying" => Color.white,
                        "colours varying along a row" => new Color(x / 2f, 0.2f, 0.9f, 1),
                        _ => new Color(y / 3f, 0.5f, 1 - y / 3f, 1),
                    };
                    // The largest x + y is 6, in the 5 × 3 case, so alpha stays below 1 and is not
                    // clamped.
                    t.SetPixel(x, y, c.WithAlpha((x + y) / 7f));
                }
        }
        // A plain texture filled by the same painter is the reference.
        var direct = new Texture(width, height);
        Paint(direct);
        var t = Texture.Painted(width, height, what, Paint, ahead: ahead);
        Assert.Equal(direct.pixels, t.pixels);
        t.ReleasePixels();
        Assert.Equal(direct.pixels, t.pixels);
    }

    [Fact]
    public void A_picture_made_while_nothing_paints_ahead_is_painted_ahead_once_a_window_turns_it_on()
    {
        // A headless game and then a window in one process (the finish bench): the window's pictures, shared with
        // the headless game's, must not be painted in the frame that first shows them.
        int paints = 0;
        // Must be off before the picture is made, or it could be painted at once and the count of
        // 0 would not hold.
        Texture.paintAhead = false;
        var t = Texture.Painted(3, 2, "waiting", p => Interlocked.Increment(ref paints));
        Assert.Equal(0, paints);
        Texture.paintAhead = true;
        // The painting happens in the background, so the loop polls for up to 500 × 10 ms = 5 s.
        for (int i = 0; i < 500 && !t.isFilled; i++) Thread.Sleep(10);
        Assert.True(t.isFilled);
        Assert.Equal(1, paints);
    }

    [Fact]
    public void A_plain_texture_keeps_its_pixels()
    {
        var t = new Texture(2, 2);
        t.SetPixel(1, 1, Color.white);
        // No painter could restore these pixels, so the release must leave them alone.
        t.ReleasePixels();
        Assert.Equal(Color.white.ToHex(), t.GetPixel(1, 1).ToHex());
    }
}
