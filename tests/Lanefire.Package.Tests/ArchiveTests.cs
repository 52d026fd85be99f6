/*
 * Zips a small made-up app bundle with Archives.Zip and checks it twice: first the modes that
 * Archives.List reads from the entries, then the files as unpacked on disk. Unzip reports whether
 * the system's own unzip did the unpacking; if not, .NET's ZipFile does it. Everything is written
 * to a temporary folder made for the test instance, which Dispose deletes.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Lanefire.Package.Tests;

public sealed class ArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-archive-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AZipKeepsEachFilesModeUnderOneTopFolderAndUnzipsExecutable()
    {
        // Setting a Unix file mode throws on Windows, so there the test returns early and counts
        // as passed.
        if (OperatingSystem.IsWindows()) return; // the packages are made on Linux or macOS
        string app = Path.Combine(_dir, "Lanefire.app");
        string program = Path.Combine(app, "Contents", "MacOS", "Lanefire");
        Directory.CreateDirectory(Path.GetDirectoryName(program)!);
        File.WriteAllText(program, "#!/bin/sh\n");
        File.SetUnixFileMode(program, (UnixFileMode)0b111_101_101);
        string plist = Path.Combine(app, "Contents", "Info.plist");
        File.WriteAllText(plist, "<plist/>");
        // 644, unlike the program's 755, so one mode given to both entries would fail the checks
        // below.
        File.SetUnixFileMode(plist, (UnixFileMode)0b110_100_100);
        string zip = Path.Combine(_dir, "bundle.zip");

        Archives.Zip(app, "Lanefire.app", zip);

        var files = Archives.List(zip).ToDictionary(f => f.Path, f => f.Mode);
        Assert.Equal(0b111_101_101, files["Lanefire.app/Contents/MacOS/Lanefire"]);
        Assert.Equal(0b110_100_100, files["Lanefire.app/Contents/Info.plist"]);
        // List drops entries ending in a slash, so the three folder entries that Zip writes do not
        // count.
        Assert.Equal(2, files.Count);

        // unpacked by another program, the bundle's program can still be started
        string unpacked = Path.Combine(_dir, "unpacked");
        // Only the unzip branch checks the mode on disk; the fallback checks contents alone.
        if (Unzip(zip, unpacked))
            Assert.True((File.GetUnixFileMode(Path.Combine(unpacked, "Lanefire.app/Contents/MacOS/Lanefire")) & UnixFileMode.UserExecute) != 0);
        else
            ZipFile.ExtractToDirectory(zip, unpacked);
        Assert.Equal("<plist/>", File.ReadAllText(Path.Combine(unpacked, "Lanefire.app/Contents/Info.plist")));
    }

    private static bool Unzip(string zip, string to)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unzip", ["-q", zip, "-d", to]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no unzip here
        }
    }
}
