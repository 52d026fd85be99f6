/*
 * Reads the generated icon files back and compares them with the pixels that IconFiles.Rgba paints
 * for the same size. The PNG test also samples a few points, so an upside-down or blank painting
 * fails even though both sides come from the same painter. The .ico and .icns tests walk the
 * container by its own offsets and lengths, then check the images found there.
 */
using System.Buffers.Binary;
using Lanefire.Desktop.Tests;

namespace Lanefire.Package.Tests;

public sealed class IconFileTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void APngHoldsTheIconPaintedAtItsSize(int size)
    {
        var picture = Png.Decode(IconFiles.Png(size));

        Assert.Equal((size, size), (picture.Width, picture.Height));
        Assert.Equal(IconFiles.Rgba(size), picture.Rgba);
        // the rounded tile leaves its corners clear; sky over grass, top to bottom
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.True(picture[x, y].A == 0, $"corner ({x}, {y}) is painted");
        // The sample points scale with the size by integer division: at 16 px the sky is read at
        // (8, 1) and the grass at (2, 7).
        var sky = picture[size / 2, size / 10];
        var grass = picture[size * 3 / 20, size * 9 / 20];
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"top of the icon is {sky}, not sky");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"left of the icon below the horizon is {grass}, not grass");
    }

    [Fact]
    public void TheWindowsIconListsEachSizeAndItsImagesReadBackTopUp()
    {
        byte[] ico = IconFiles.Ico(IconFiles.WindowsSizes);

        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.WindowsSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header comes first, then 16 bytes per image, so with four sizes the image
            // data starts at byte 70.
            var entry = ico.AsSpan(6 + i * 16);
            // One byte cannot hold 256, so that size is stored as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.WindowsSizes[i], size);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Checked before slicing, so that a bad entry fails as an assertion and not as a range
            // exception.
            Assert.True(offset + length <= ico.Length);
            var image = ico.AsSpan(offset, length);
            var painted = IconFiles.Rgba(size);
            if (size == 256)
            {
                Assert.Equal(painted, Png.Decode(image.ToArray()).Rgba);
                continue;
            }
            // a bitmap: twice the height (for the mask), 32 bits, BGRA rows from the bottom
            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(image[8..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(image[14..]));
            // The bitmap header is 40 bytes and has no palette after it, so the pixels follow at
            // once.
            var pixels = image[40..];
            // For 16 px the top row starts at 15 * 16 * 4 = 960, and the pixel read is 32 bytes
            // further on.
            int top = (size - 1) * size * 4; // the top row comes last
            int mid = size / 2 * 4; // the middle of that row
            // The painting is RGBA and the bitmap BGRA, so blue and red trade places while green
            // and alpha keep theirs.
            Assert.Equal(painted[mid + 2], pixels[top + mid]);
            Assert.Equal(painted[mid + 1], pixels[top + mid + 1]);
            Assert.Equal(painted[mid], pixels[top + mid + 2]);
            Assert.Equal(painted[mid + 3], pixels[top + mid + 3]);
        }
    }

    [Fact]
    public void TheMacIconIsAChainOfPngsThatAddsUpToItsLength()
    {
        byte[] icns = IconFiles.Icns();

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        // Each image has a 4-byte type and a 4-byte big-endian length that counts those 8 bytes
        // too, so adding the length leads to the next one.
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // At least 9 means a header and some data. It also keeps the loop moving, as a length
            // of 0 would never advance.
            Assert.InRange(length, 9, icns.Length - at);
            sizes[type] = Png.Decode(icns[(at + 8)..(at + length)]).Width;
            at += length;
        }
        Assert.Equal(16, sizes["icp4"]);
        Assert.Equal(128, sizes["ic07"]);
        Assert.Equal(512, sizes["ic09"]);
        Assert.Equal(1024, sizes["ic10"]); // 512 at twice the pixels
    }
}
