using System.IO.Compression;

namespace Lanefire.Package;

/// <summary>
/// Zip archives that keep Unix file modes (a macOS bundle's program must stay executable once
/// unpacked), with their entries under one top folder so that unpacking makes no mess.
/// </summary>
public static class Archives
{
    private const int RegularFile = 0x8000; // S_IFREG
    private const int Folder = 0x4000; // S_IFDIR

    /// <summary>Zips a folder as <paramref name="top"/>/…, files sorted by path, each with its mode on disk.</summary>
    public static void Zip(string folder, string top, string zipPath)
    {
        if (File.Exists(zipPath)) File.Delete(zipPath);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        var root = new DirectoryInfo(folder);
        foreach (var dir in root.EnumerateDirectories("*", SearchOption.AllDirectories).Prepend(root).OrderBy(d => d.FullName, StringComparer.Ordinal))
        {
            string name = Name(top, root, dir.FullName) + "/";
            var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
            entry.ExternalAttributes = (Folder | 0b111_101_101) << 16;
            entry.LastWriteTime = dir.LastWriteTime;
        }
        foreach (var file in root.EnumerateFiles("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal))
        {
            var entry = zip.CreateEntry(Name(top, root, file.FullName), CompressionLevel.SmallestSize);
            int mode = OperatingSystem.IsWindows() ? 0b110_100_100 : (int)File.GetUnixFileMode(file.FullName) & 0xFFF;
            entry.ExternalAttributes = (RegularFile | mode) << 16;
            entry.LastWriteTime = file.LastWriteTime;
            using var from = file.OpenRead();
            using var to = entry.Open();
            from.CopyTo(to);
        }
    }

    /// <summary>The files of a zip (folders left out): path, uncompressed size and Unix permission bits (0 when none were kept).</summary>
    public static List<(string Path, long Size, int Mode)> List(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        return zip.Entries.Where(e => !e.FullName.EndsWith('/'))
            .Select(e => (e.FullName, e.Length, (e.ExternalAttributes >> 16) & 0xFFF)).ToList();
    }

    private static string Name(string top, DirectoryInfo root, string path)
    {
        string relative = Path.GetRelativePath(root.FullName, path).Replace('\\', '/');
        return relative == "." ? top : top + "/" + relative;
    }
}
