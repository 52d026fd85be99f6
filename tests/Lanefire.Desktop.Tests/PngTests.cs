/*
 * Round-trips generated images through Raylib's PNG export and Png.Decode, then compares size and
 * every byte with the pixels before encoding. A separate case feeds in bytes with a foreign
 * signature and expects InvalidDataException.
 */
using Raylib_cs;

namespace Lanefire.Desktop.Tests;

/// <summary>The reader is checked against Raylib's own PNG writer, which picks a filter per row
/// by content, so noise and gradients bring every filter type into play. No window needed.</summary>
public unsafe class PngTests
{
    public static TheoryData<string, int, int> Images => new()
    {
        { "noise", 67, 41 },
        { "gradient", 64, 64 },
        { "checked", 33, 17 },
        { "tiny", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void DecodesWhatRaylibEncodes(string kind, int width, int height)
    {
        // Several of the colours have an alpha below 255, so a lost or misplaced alpha channel
        // shows up in the comparison.
        Image image = kind switch
        {
            "noise" => Raylib.GenImageWhiteNoise(width, height, 0.5f),
            "gradient" => Raylib.GenImageGradientRadial(width, height, 0.2f, Color.Orange, new Color(10, 20, 200, 90)),
            "checked" => Raylib.GenImageChecked(width, height, 4, 3, Color.Red, new Color(0, 255, 0, 128)),
            _ => Raylib.GenImageColor(width, height, new Color(12, 34, 56, 78)),
        };
        try
        {
            // Converts in place to four bytes per pixel; the length of the span read from
            // image.Data below depends on it.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var expected = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            // The encoded bytes live in native memory, so they are copied to a managed array
            // before MemFree releases them.
            var file = new ReadOnlySpan<byte>(png, size).ToArray();
            Raylib.MemFree(png);

            var picture = Png.Decode(file);

            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.Equal(expected, picture.Rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void RejectsWhatIsNotAPng() =>
        Assert.Throws<InvalidDataException>(() => Png.Decode("GIF89a not a png"u8.ToArray()));
}
