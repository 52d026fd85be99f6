/*
 * Feeds ShippedFiles.Check made-up macOS archives and looks at the problems it returns. MacZip
 * starts from a complete, well-made bundle and lets the caller change its file table before it is
 * written. The unchanged bundle must give no problems, so in the fault tests the one change is
 * what the check has to name. A last test covers InfoPlist on its own, as the archives depend on
 * it.
 */
using System.IO.Compression;

namespace Lanefire.Package.Tests;

/// <summary>The check on the archives of systems this machine cannot run, on small made-up archives.</summary>
public sealed class ShippedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-shipped-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The start of a 64-bit Mach-O file for Apple silicon; <see cref="X64MachO"/> for Intel.</summary>
    private static readonly byte[] Arm64MachO = [0xCF, 0xFA, 0xED, 0xFE, 0x0C, 0x00, 0x00, 0x01];
    /// <summary>
    /// Differs from the Apple silicon bytes only in the fifth, 0x07 against 0x0C.
    /// </summary>
    private static readonly byte[] X64MachO = [0xCF, 0xFA, 0xED, 0xFE, 0x07, 0x00, 0x00, 0x01];

    /// <summary>
    /// MacZip gives each of these a one-byte body and mode 644, so they stand in the archive by
    /// name only.
    /// </summary>
    private static readonly string[] Runtime = ["Lanefire.dll", "Lanefire.Engine.dll", "Lanefire.Game.dll", "Raylib-cs.dll", "System.Private.CoreLib.dll", "Lanefire.runtimeconfig.json"];

    /// <summary>A mac archive as the release makes it, changed by <paramref name="change"/> (file path to contents, null to leave out; and modes).</summary>
    private string MacZip(Action<Dictionary<string, (byte[]? Bytes, int Mode)>> change)
    {
        const string macos = "Lanefire.app/Contents/MacOS/";
        var files = new Dictionary<string, (byte[]? Bytes, int Mode)>();
        foreach (string f in Runtime) files[macos + f] = ("x"u8.ToArray(), 0b110_100_100);
        files[macos + "Lanefire"] = (Arm64MachO, 0b111_101_101);
        files[macos + "libraylib.dylib"] = (Arm64MachO, 0b111_101_101);
        files["Lanefire.app/Contents/Info.plist"] = (System.Text.Encoding.UTF8.GetBytes(InfoPlist.Write("1.2.3")), 0b110_100_100);
        // A header with no images: the last byte, 8, is the file's whole length.
        files["Lanefire.app/Contents/Resources/Lanefire.icns"] = ("icns\0\0\0\b"u8.ToArray(), 0b110_100_100);
        // Runs once the full set is in place, so a caller can replace, add or null out an entry.
        change(files);
        // The random part keeps archives made in the same folder from clashing.
        string zip = Path.Combine(_dir, $"Lanefire-1.2.3-osx-arm64-{Guid.NewGuid():N}.zip");
        // The archive must be closed before the move below, because its directory of entries is
        // written on disposal.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            foreach (var (path, (bytes, mode)) in files)
            {
                if (bytes is null) continue;
                var e = archive.CreateEntry(path);
                // Unix type and mode go in the upper 16 bits: 0x8000 | 0x1ED becomes 0x81ED0000.
                // That is negative as an int, but the bits are kept.
                e.ExternalAttributes = (0x8000 | mode) << 16;
                using var s = e.Open();
                s.Write(bytes);
            }
        // the check reads the system from the name
        string named = Path.Combine(_dir, Guid.NewGuid().ToString("N"), "Lanefire-1.2.3-osx-arm64.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(named)!);
        File.Move(zip, named);
        return named;
    }

    /// <summary>
    /// The first value picks a case in EachFaultOfABundleIsNamed, the second is text its problem
    /// must contain. A row without a matching case leaves the bundle well made, so its test fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "not executable", "is not executable once unpacked" },
        { "untrimmed", "System.Private.Xml.dll is shipped" },
        { "no library", "libraylib.dylib is missing" },
        { "other version", "CFBundleShortVersionString is '1.2.2'" },
        { "no icon", "no icon file" },
        { "symbols", "debug symbols are shipped" },
        { "Intel library", "libraylib.dylib is not a 64-bit program for Apple silicon" },
    };

    [Fact]
    public void AWellMadeBundlePasses() => Assert.Empty(ShippedFiles.Check(MacZip(_ => { }), "1.2.3"));

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultOfABundleIsNamed(string fault, string named)
    {
        const string macos = "Lanefire.app/Contents/MacOS/";
        string zip = MacZip(files =>
        {
            switch (fault)
            {
                // Keeps the bytes and lowers the mode from 755 to 644, so only the execute bits
                // are lost.
                case "not executable": files[macos + "Lanefire"] = (files[macos + "Lanefire"].Bytes, 0b110_100_100); break;
                case "untrimmed": files[macos + "System.Private.Xml.dll"] = ("x"u8.ToArray(), 0b110_100_100); break;
                // Null bytes leave the entry out, so the mode given here is not used.
                case "no library": files[macos + "libraylib.dylib"] = (null, 0); break;
                case "other version": files["Lanefire.app/Contents/Info.plist"] = (System.Text.Encoding.UTF8.GetBytes(InfoPlist.Write("1.2.2")), 0b110_100_100); break;
                case "no icon": files["Lanefire.app/Contents/Resources/Lanefire.icns"] = (null, 0); break;
                case "symbols": files[macos + "Lanefire.pdb"] = ("x"u8.ToArray(), 0b110_100_100); break;
                case "Intel library": files[macos + "libraylib.dylib"] = (X64MachO, 0b111_101_101); break;
            }
        });

        var problems = ShippedFiles.Check(zip, "1.2.3");

        // Looks for one matching problem; the check may report others beside it.
        Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void TheInfoPlistReadsBackAsWritten()
    {
        var read = InfoPlist.Read(InfoPlist.Write("2.0.1"));

        Assert.Equal("2.0.1", read["CFBundleShortVersionString"]);
        Assert.Equal("true", read["NSHighResolutionCapable"]);
        Assert.Equal(InfoPlist.BundleId, read["CFBundleIdentifier"]);
        // Read stores by key, so equal counts show that no key was lost or written twice.
        Assert.Equal(InfoPlist.Entries("2.0.1").Count, read.Count);
        Assert.Throws<InvalidDataException>(() => InfoPlist.Read("<plist><dict><string>no key</string></dict></plist>"));
    }
}
