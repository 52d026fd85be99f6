/*
 * Inspects a release zip without unpacking it to disk and gathers the faults as messages, so one
 * run can report several. Check takes the target system from the archive's file name, compares the
 * entry list with fixed names, then passes the bytes of the program, library and plist to the
 * checks for their formats. Those draw on PeFile, the Mach-O header or InfoPlist, and their
 * messages join the same list, which stays empty for an archive that passes.
 */
using System.IO.Compression;

namespace Lanefire.Package;

/// <summary>
/// Checks a release archive for a system this machine cannot run: the files the program needs
/// are there, what the trimmed build must leave out is not, the archive fits its size, and the
/// program itself is marked as the system needs (GUI subsystem, icon and version on Windows; the
/// bundle's Info.plist, icon and execute bit on macOS).
/// </summary>
public static class ShippedFiles
{
    /// <summary>The largest a release archive may be.</summary>
    public const long MaxArchiveBytes = 35L * 1024 * 1024;

    /// <summary>What every build carries beside its program: the game, its window library's wrapper and the runtime's core.</summary>
    private static readonly string[] Needed = ["Lanefire.dll", "Lanefire.Engine.dll", "Lanefire.Game.dll", "Raylib-cs.dll", "System.Private.CoreLib.dll", "Lanefire.runtimeconfig.json"];

    /// <summary>Framework parts the game never uses: present only when the build was not trimmed.</summary>
    private static readonly string[] TrimmedAway = ["System.Private.Xml.dll", "System.Linq.Expressions.dll", "System.Data.Common.dll"];

    /// <summary>The problems found, none when the archive is as it should be.</summary>
    public static List<string> Check(string zipPath, string version)
    {
        var problems = new List<string>();
        long bytes = new FileInfo(zipPath).Length;
        // The limit itself still passes: 35 * 1048576 = 36700160 bytes is accepted, one byte more
        // is reported.
        if (bytes > MaxArchiveBytes) problems.Add($"{Path.GetFileName(zipPath)} is {bytes / 1048576.0:0.0} MB, over {MaxArchiveBytes / 1048576} MB");
        var files = Archives.List(zipPath);
        // Paths are matched with exact case, and ToDictionary throws an ArgumentException if two
        // entries share a path.
        var byPath = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        string name = Path.GetFileNameWithoutExtension(zipPath);
        bool windows = name.EndsWith("-win-x64", StringComparison.Ordinal);
        bool mac = name.Contains("-osx-", StringComparison.Ordinal);
        // The paths below depend on the system, so without one this message is the whole result.
        if (!windows && !mac) return [$"{name}: not a Windows or macOS archive name"];

        // On Windows the top folder must be named like the archive: X-win-x64.zip has to hold
        // X-win-x64/Lanefire.exe. On macOS the bundle's name is fixed, whatever the zip is called.
        string program = windows ? $"{name}/" : "Lanefire.app/Contents/MacOS/";
        string nativeLib = windows ? "raylib.dll" : "libraylib.dylib";
        string exe = windows ? "Lanefire.exe" : "Lanefire";
        foreach (string f in Needed.Append(nativeLib).Append(exe))
            if (!byPath.ContainsKey(program + f)) problems.Add($"{program + f} is missing");
        foreach (var f in files)
        {
            string file = Path.GetFileName(f.Path);
            if (TrimmedAway.Contains(file, StringComparer.Ordinal)) problems.Add($"{f.Path} is shipped: the build was not trimmed");
            if (file.EndsWith(".pdb", StringComparison.Ordinal) || file.EndsWith(".dbg", StringComparison.Ordinal)) problems.Add($"{f.Path}: debug symbols are shipped");
            // The macOS prefix is the whole bundle, not the program folder, because Info.plist and
            // Resources lie outside Contents/MacOS.
            if (!f.Path.StartsWith(windows ? program : "Lanefire.app/", StringComparison.Ordinal)) problems.Add($"{f.Path} is outside the archive's one top folder");
        }

        using var zip = ZipFile.OpenRead(zipPath);
        // Gives null for an absent entry. The callers for the program and library then skip their
        // check, since the loop over Needed has already reported the file; Info.plist is not in
        // that loop, so its absence is reported where it is read.
        byte[]? Read(string path)
        {
            var entry = zip.GetEntry(path);
            if (entry is null) return null;
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }

        if (windows && Read(program + exe) is { } pe) problems.AddRange(CheckWindowsProgram(pe, version));
        if (windows && Read(program + nativeLib) is { } dll) problems.AddRange(CheckWindowsLibrary(dll));
        if (mac)
        {
            // A macOS name that does not end in -osx-arm64 is held to the Intel CPU type.
            uint cpu = name.EndsWith("-osx-arm64", StringComparison.Ordinal) ? MachOArm64 : MachOX64;
            foreach (string f in new[] { exe, nativeLib })
                if (Read(program + f) is { } macho && MachOCpu(macho) != cpu)
                    problems.Add($"{program + f} is not a 64-bit program for {(cpu == MachOArm64 ? "Apple silicon" : "Intel Macs")}");
        }
        if (mac)
        {
            // The mask covers the execute bits of owner, group and others, and one of them is
            // enough: mode 755 passes, 644 gives 0 and is reported.
            if (byPath.TryGetValue(program + exe, out var main) && (main.Mode & 0b001_001_001) == 0)
                problems.Add($"{program + exe} is not executable once unpacked");
            if (Read("Lanefire.app/Contents/Info.plist") is not { } plist) problems.Add("Lanefire.app/Contents/Info.plist is missing");
            else problems.AddRange(CheckBundle(InfoPlist.Read(System.Text.Encoding.UTF8.GetString(plist)), version, byPath.ContainsKey, Read));
        }
        return problems;
    }

    /// <summary>
    /// A file PeFile rejects with InvalidDataException yields that single message, as there is
    /// nothing further to compare. Otherwise each property is tested on its own, so several
    /// messages can come back.
    /// </summary>
    public static IEnumerable<string> CheckWindowsProgram(byte[] exe, string version)
    {
        PeFile pe;
        try { pe = new PeFile(exe); }
        catch (InvalidDataException e) { return [$"Lanefire.exe: {e.Message}"]; }
        var problems = new List<string>();
        if (pe.Subsystem != PeFile.GuiSubsystem) problems.Add($"Lanefire.exe has subsystem {pe.Subsystem}, not the GUI subsystem ({PeFile.GuiSubsystem}): a console window would open");
        // Each size in WindowsSizes must be present; additional sizes in the program are accepted.
        foreach (int size in IconFiles.WindowsSizes)
            if (!pe.IconSizes.Contains(size)) problems.Add($"Lanefire.exe has no {size} px icon (it has: {string.Join(", ", pe.IconSizes)})");
        if (pe.VersionStrings.GetValueOrDefault("ProductName") != "Lanefire") problems.Add($"Lanefire.exe names its product '{pe.VersionStrings.GetValueOrDefault("ProductName")}'");
        // This is an exact text comparison, so 1.2 does not match 1.2.0. An absent string reads as
        // null and is reported with empty quotes.
        if (pe.VersionStrings.GetValueOrDefault("ProductVersion") != version) problems.Add($"Lanefire.exe has product version '{pe.VersionStrings.GetValueOrDefault("ProductVersion")}', not {version}");
        if (string.IsNullOrWhiteSpace(pe.VersionStrings.GetValueOrDefault("FileDescription"))) problems.Add("Lanefire.exe has no file description");
        return problems;
    }

    /// <summary>
    /// These are compared with the header word MachOCpu reads at offset 4. Neither is 0, its answer
    /// for unrecognised files, so a universal binary, which starts with a different magic number,
    /// is reported for both systems.
    /// </summary>
    private const uint MachOX64 = 0x01000007;
    private const uint MachOArm64 = 0x0100000C;

    /// <summary>The CPU type of a thin 64-bit Mach-O file; 0 for anything else.</summary>
    private static uint MachOCpu(byte[] file) =>
        file.Length >= 8 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)) : 0;

    /// <summary>
    /// Only the machine type is compared here; icons, version strings and subsystem are asked of
    /// the program alone.
    /// </summary>
    private static IEnumerable<string> CheckWindowsLibrary(byte[] dll)
    {
        ushort machine;
        try { machine = new PeFile(dll).Machine; }
        catch (InvalidDataException e) { return [$"raylib.dll: {e.Message}"]; }
        return machine == PeFile.X64 ? [] : [$"raylib.dll is built for machine 0x{machine:X4}, not 64-bit x86"];
    }

    /// <summary>
    /// Being an iterator, this runs only while its result is enumerated, and read needs the zip
    /// Check holds open. AddRange enumerates it at once, before that zip is disposed.
    /// </summary>
    public static IEnumerable<string> CheckBundle(Dictionary<string, string> plist, string version, Func<string, bool> has, Func<string, byte[]?> read)
    {
        foreach (var (key, value) in InfoPlist.Entries(version))
        {
            // Expected values are either bool or string; another type would fail the cast. A bool
            // becomes lower-case text to match the plist dictionary, so true is compared as
            // "true".
            string want = value is bool b ? (b ? "true" : "false") : (string)value;
            if (plist.GetValueOrDefault(key) != want) yield return $"Info.plist: {key} is '{plist.GetValueOrDefault(key)}', not '{want}'";
        }
        string exe = "Lanefire.app/Contents/MacOS/" + plist.GetValueOrDefault("CFBundleExecutable");
        if (!has(exe)) yield return $"Info.plist names {exe}, which is not in the bundle";
        // The plist value is used as the file name unchanged, so it must include any extension the
        // file has. The file must then hold at least 8 bytes and begin with the letters icns; the
        // images inside are not examined.
        var icns = read("Lanefire.app/Contents/Resources/" + plist.GetValueOrDefault("CFBundleIconFile"));
        if (icns is null || icns.Length < 8 || icns[0] != 'i' || icns[1] != 'c' || icns[2] != 'n' || icns[3] != 's')
            yield return "Lanefire.app/Contents/Resources has no icon file named by Info.plist";
    }
}
