/*
 * Has raylib generate images with known colours and export them to a temporary folder, then reads
 * them back with Png.Read and compares size, colour count and pixels. The native image is freed in
 * a finally block, even when the export fails.
 */
using Raylib_cs;

namespace PinQuest.App.Tests;

/// <summary>The screenshot check is only as good as the PNG reader, so the reader is checked against raylib's writer.</summary>
public class PngTests
{
    [Fact]
    public void Reads_back_what_raylib_wrote()
    {
        using var dir = new TempDir();
        var path = dir.File("checked.png");
        // Squares of 16 pixels make a grid of 4 by 2, so opposite corners share the first colour.
        var image = Raylib.GenImageChecked(64, 32, 16, 16, new Color(200, 30, 40, 255), new Color(10, 220, 90, 255));
        try { Assert.True(Raylib.ExportImage(image, path)); }
        finally { Raylib.UnloadImage(image); }

        var png = Png.Read(path);
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal(2, png.DistinctColours);
        // 200, 30, 40, 255 packed as red, green, blue, alpha.
        Assert.Equal(0xC81E28FFu, png[0, 0]);
        Assert.Equal(0x0ADC5AFFu, png[16, 0]);
        Assert.Equal(0x0ADC5AFFu, png[0, 16]);
        Assert.Equal(0xC81E28FFu, png[63, 31]);
    }

    [Fact]
    public void A_flat_image_has_one_colour()
    {
        using var dir = new TempDir();
        var path = dir.File("flat.png");
        var image = Raylib.GenImageColor(40, 30, new Color(43, 30, 22, 255));
        try { Assert.True(Raylib.ExportImage(image, path)); }
        finally { Raylib.UnloadImage(image); }
        Assert.Equal(1, Png.Read(path).DistinctColours);
    }
}
