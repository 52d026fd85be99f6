using System.Buffers.Binary;
using Lanefire.Game;

namespace Lanefire.Package;

/// <summary>
/// The game's icon (painted by <see cref="AppIcon"/>, as the window's is) in the files each system
/// wants: PNGs for Linux, an .ico for the Windows program, an .icns for the macOS bundle. Each size
/// is painted at that size rather than scaled, so the small ones stay sharp.
/// </summary>
public static class IconFiles
{
    /// <summary>The PNG sizes shipped for Linux (the hicolor theme's usual sizes).</summary>
    public static readonly int[] LinuxSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes inside the Windows icon.</summary>
    public static readonly int[] WindowsSizes = [16, 32, 48, 256];

    /// <summary>The icon at a size as 8-bit RGBA, rows top to bottom.</summary>
    public static byte[] Rgba(int size)
    {
        var tex = AppIcon.Paint(size);
        var pixels = tex.PixelSpan;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var c = pixels[(size - 1 - y) * size + x]; // engine textures keep their rows from the bottom
            int i = (y * size + x) * 4;
            rgba[i] = ToByte(c.R);
            rgba[i + 1] = ToByte(c.G);
            rgba[i + 2] = ToByte(c.B);
            rgba[i + 3] = ToByte(c.A);
        }
        return rgba;
    }

    public static byte[] Png(int size) => PngWriter.Encode(size, size, Rgba(size));

    /// <summary>
    /// A Windows icon: the 256 px image as PNG (as Windows expects at that size), the smaller ones
    /// as 32-bit bitmaps, which every part of Windows reads.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(s => s >= 256 ? Png(s) : Bitmap(s, Rgba(s))).ToList();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Count);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); // 0 stands for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>An icon image as a bitmap: its header (twice the height, for the mask), BGRA rows from the bottom, then an empty AND mask.</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        int maskRow = (size + 31) / 32 * 4;
        using var bmp = new MemoryStream();
        using var w = new BinaryWriter(bmp);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // no compression
        w.Write(size * size * 4 + maskRow * size);
        w.Write(0L);
        w.Write(0L);
        for (int y = size - 1; y >= 0; y--)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            w.Write(rgba[i + 2]);
            w.Write(rgba[i + 1]);
            w.Write(rgba[i]);
            w.Write(rgba[i + 3]);
        }
        w.Write(new byte[maskRow * size]); // the alpha channel says what shows
        w.Flush();
        return bmp.ToArray();
    }

    /// <summary>The macOS icon: PNG images under their type codes, the retina ones sharing the next size's picture.</summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
        ];
        var pngs = entries.Select(e => e.Size).Distinct().ToDictionary(s => s, Png);
        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        icns.Write("icns"u8);
        icns.Write(word); // total length, filled in below
        foreach (var (type, size) in entries)
        {
            foreach (char c in type) icns.WriteByte((byte)c);
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + pngs[size].Length);
            icns.Write(word);
            icns.Write(pngs[size]);
        }
        var bytes = icns.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }

    /// <summary>Writes lanefire-N.png for each Linux size, Lanefire.ico and Lanefire.icns into a folder.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int s in LinuxSizes) File.WriteAllBytes(Path.Combine(folder, $"lanefire-{s}.png"), Png(s));
        File.WriteAllBytes(Path.Combine(folder, "Lanefire.ico"), Ico(WindowsSizes));
        File.WriteAllBytes(Path.Combine(folder, "Lanefire.icns"), Icns());
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
