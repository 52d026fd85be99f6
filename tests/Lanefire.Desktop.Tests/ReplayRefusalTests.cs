/*
 * Checks that replays which cannot be played are turned down with a clear message, at two levels.
 * The Damage table goes straight to ReplayFile.Read: Damaged starts from a good file and alters it
 * at offsets counted from its start, its end or HeaderLength. Where a check behind the checksums
 * is the target, the bytes are resealed first; where the checksum itself is the target, they are
 * left stale. The Files table goes through the whole program with real paths, including folders,
 * pipes and devices, and DesktopReplay supplies recordings made by that same program.
 */
using System.Buffers.Binary;
using System.Text;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>Every kind of damaged, foreign, oversized or special replay is refused in one printable line, within bounded memory.</summary>
public sealed class ReplayRefusalTests : IDisposable
{
    /// <summary>
    /// Good files carry this version and Read is told to expect it, so a version mismatch arises
    /// only where a case makes one. Its length moves the offsets behind it: with the 1.2.3 named in
    /// the table, five bytes, the header's fields begin at byte 16.
    /// </summary>
    private const string Version = ReplayFileTests.Version;
    // magic, format, version, its fields (seed to scene, the level, a level per upgrade), checksum
    private static readonly int HeaderLength = 8 + 2 + 1 + Version.Length + 18 + 4 + 4 * Lanefire.Game.UpgradeLevels.All.Length + 8;
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-refusal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Good() => ReplayFileTests.Write(ReplayFileTests.Steps());

    /// <summary>
    /// Overwrites four bytes with a little-endian integer in a copy, leaving the caller's array as
    /// it was. Resealing makes the checksums fit the new value, so the reader gets as far as
    /// judging the value itself.
    /// </summary>
    private static byte[] Set(byte[] bytes, int at, int value, bool reseal = true)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return reseal ? ReplayFile.Reseal(copy) : copy;
    }

    /// <summary>
    /// Swaps the game version for arbitrary bytes. The ten bytes of magic and format stay, then
    /// come a new length byte, the new version and all that followed the old one, so the file may
    /// grow or shrink. The length is a single byte, so a version may have at most 255 bytes.
    /// </summary>
    private static byte[] WithVersion(byte[] version)
    {
        byte[] good = Good();
        var copy = new List<byte>(good[..10]) { (byte)version.Length };
        copy.AddRange(version);
        copy.AddRange(good[(11 + Version.Length)..]);
        return ReplayFile.Reseal([.. copy]);
    }

    /// <summary>Four hours and a bit of steps that change nothing, in large chunks: a small file that declares a great deal.</summary>
    private static byte[] TooManySteps()
    {
        var file = new MemoryStream();
        // The loop includes MaxSteps itself and so adds one step more than allowed. The writer is
        // disposed before the bytes are taken, so the file is finished by then; ToArray works even
        // on a closed MemoryStream.
        using (var writer = new ReplayFile.Writer(file, ReplayFileTests.Header with { Step = 0.001f }))
            for (int i = 0; i <= ReplayFile.MaxSteps; i++) writer.Add(default, 540, 960);
        return file.ToArray();
    }

    /// <summary>
    /// The second text is only the beginning of the message, so details after it are not pinned
    /// down. A name added here needs its arm in Damaged, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        // what is done to a good file, how the refusal begins
        { "empty", "is not a replay" },
        { "not a replay", "is not a replay" },
        { "cut in the magic word", "is not a replay" },
        { "cut in the header", "is truncated (its header" },
        { "cut before its first whole chunk", "is truncated (it was cut short before its first whole chunk" },
        { "a byte changed in the seed", "is corrupt (its header does not match" },
        { "a byte changed in the steps", "is corrupt" },
        { "a byte changed in the end word", "is corrupt (its end" },
        { "another format version", "is of replay format version 1; this game plays version 3" },
        { "another game version", "was recorded by game version 1.2.4; this is version 1.2.3" },
        { "a game version of terminal escapes", "is corrupt (its game version \"\\x1B]0;owned\\x07\\x1B[31m" },
        { "a game version that is not text", "is corrupt (its game version \"\\xFF\\xFE\" is not plain text)" },
        { "a game version 0 bytes long", "is corrupt (its game version is 0 bytes long)" },
        { "a game version 255 bytes long", "is corrupt (its game version is 255 bytes long)" },
        { "a screen 9000 wide in the header", "is corrupt (its header does not hold together)" },
        { "a step time of infinity", "is corrupt (its header does not hold together)" },
        { "a chunk declaring 20 million steps", "is corrupt (a chunk after step 0 declares 20000000 steps" },
        { "a chunk declaring a negative count", "is corrupt (a chunk after step 0 declares 0 steps" },
        { "a chunk declaring 2 GB of records", "is corrupt (a chunk after step 0 declares" },
        { "a chunk declaring more records than it holds", "is corrupt (the chunk after step 0 does not hold what it declares)" },
        { "a chunk whose data does not decompress", "is corrupt (the chunk after step 0 does not decompress)" },
        { "a chunk's length damaged", "is corrupt (the chunk after step 0 has a damaged head)" },
        { "bytes inserted before the end", "is corrupt" },
        { "bytes after the end word", "is corrupt (3 bytes follow its end)" },
        { "the file appended to itself", "is corrupt" },
        { "more steps than four hours", "is too long" },
    };

    /// <summary>
    /// Builds the bytes for one row of Damage. Arms that use Flip alone leave the checksums stale
    /// and expect to be caught by them, while those through Set, WithVersion or Reseal expect a
    /// later check to object.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        byte[] good = Good();
        // The first chunk begins at HeaderLength. Counted from there, its step count is at 1, the
        // size of its records at 5, its length covers 10, and its data is reached at 17. A change
        // to the chunk layout must be followed in these offsets, or the cases would damage
        // something else than their names say.
        return damage switch
        {
            "empty" => [],
            "not a replay" => "a plain text file\n"u8.ToArray(),
            "cut in the magic word" => good[..5],
            "cut in the header" => good[..20],
            "cut before its first whole chunk" => good[..(HeaderLength + 20)],
            "a byte changed in the seed" => Flip(good, 8 + 2 + 1 + Version.Length + 1),
            "a byte changed in the steps" => Flip(good, good.Length / 2),
            "a byte changed in the end word" => Flip(good, good.Length - 2),
            "another format version" => Flip(good, 8, 2),
            "another game version" => ReplayFileTests.Write(ReplayFileTests.Steps(), ReplayFileTests.Header with { GameVersion = "1.2.4" }),
            "a game version of terminal escapes" => WithVersion(Encoding.ASCII.GetBytes("\u001b]0;owned\u0007\u001b[31m\n")),
            "a game version that is not text" => WithVersion([0xFF, 0xFE]),
            "a game version 0 bytes long" => ReplayFile.Reseal(SetByte(good, 10, 0)),
            "a game version 255 bytes long" => ReplayFile.Reseal(SetByte(good, 10, 255)),
            "a screen 9000 wide in the header" => Set(good, HeaderLength - 8 - 9, 9000),
            "a step time of infinity" => Set(good, HeaderLength - 8 - 13, BitConverter.SingleToInt32Bits(float.PositiveInfinity)),
            "a chunk declaring 20 million steps" => Set(good, HeaderLength + 1, 20_000_000),
            "a chunk declaring a negative count" => Set(good, HeaderLength + 1, -2),
            "a chunk declaring 2 GB of records" => Set(good, HeaderLength + 5, int.MaxValue),
            "a chunk declaring more records than it holds" => Set(good, HeaderLength + 5, BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(HeaderLength + 5)) + 2),
            "a chunk whose data does not decompress" => ReplayFile.Reseal(SetByte(good, HeaderLength + 17, 0xFF)),
            "a chunk's length damaged" => Flip(good, HeaderLength + 10),
            "bytes inserted before the end" => [.. good[..^25], 1, 2, 3, .. good[^25..]],
            "bytes after the end word" => [.. good, 1, 2, 3],
            "the file appended to itself" => [.. good, .. good],
            "more steps than four hours" => TooManySteps(),
            _ => throw new ArgumentException(damage),
        };
    }

    /// <summary>
    /// XOR with a value other than zero always changes the byte, whatever it held. For the format
    /// version, 3 ^ 2 gives 1, which is the version the refusal names.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte with = 0x5A) => SetByte(bytes, at, (byte)(bytes[at] ^ with));

    /// <summary>
    /// Works on a copy and does not reseal; callers that want matching checksums pass the result to
    /// Reseal.
    /// </summary>
    private static byte[] SetByte(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void EachKindOfDamageIsRefusedInOnePrintableLineWithinBoundedMemory(string damage, string refusal)
    {
        // Built before the first measurement, so the cost of making the file, large for the case
        // with too many steps, is not charged to the reader.
        byte[] bad = Damaged(damage);
        // This counter adds up all that the thread allocates and does not fall when memory is
        // collected, so a large buffer shows even if it was dropped at once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(bad, Version));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith(refusal, e.Message);
        // The range from space to tilde leaves out newlines and escape characters, so this also
        // proves that the message is one line and that a hostile version string comes out escaped.
        Assert.All(e.Message, c => Assert.InRange(c, ' ', '~'));
        // The bound is 104,857,600 bytes. A reader that believed a chunk declaring 2 GB and made
        // room for it would go far past it.
        Assert.True(allocated < 100L << 20, $"{allocated >> 20} MB allocated");
    }

    [Fact]
    public void TheResealedGoodFileStillReadsSoTheTableMeetsTheDamageAndNotTheChecksum()
    {
        byte[] good = Good();
        // Resealing an undamaged file must give the same bytes; otherwise a refusal in the table
        // might come from Reseal and not from the damage.
        Assert.Equal(good, ReplayFile.Reseal(good));
        Assert.Equal(ReplayFileTests.Steps(), ReplayFile.Read(ReplayFile.Reseal(good), Version).Steps);
    }

    public static TheoryData<string, string> Files => new()
    {
        { "missing", "does not exist" },
        { "a folder", "is not a replay file (a folder, not a regular file)" },
        { "a FIFO", "is not a replay file (a pipe, a socket or a disk device, not a regular file)" },
        { "/dev/zero", "is not a replay file (a device, not a regular file)" },
        { "/dev/urandom", "is not a replay file (a device, not a regular file)" },
        { "too large", $"is too large to be a replay ({ReplayFile.MaxFileBytes + 1} bytes; at most {ReplayFile.MaxFileBytes})" },
        { "corrupt", "is corrupt" },
        { "a foreign version", "is corrupt (its game version \"\\x1B]0;owned\\x07\"" },
    };

    /// <summary>Through the program: exit code 2, one line, nothing played or written, and its heap held under 100 MB.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void TheProgramRefusesEachInOneLineWithExitCode2(string what, string said)
    {
        // Device names are used as they stand. The others share one path in the test's own folder,
        // and for "missing" nothing is created there, so the switch has no case for it.
        string file = what.StartsWith('/') ? what : Path.Combine(_dir, "bad.rpl");
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(file); break;
            case "a FIFO": System.Diagnostics.Process.Start("mkfifo", file).WaitForExit(); break;
            // One byte over the limit. The content is no replay either, so the expected message
            // shows that the size is judged before the content.
            case "too large": File.WriteAllBytes(file, new byte[ReplayFile.MaxFileBytes + 1]); break;
            case "corrupt":
                // The program's own recording carries the version it expects, which leaves the
                // changed byte as the only reason to refuse it.
                byte[] made = DesktopReplay.Record(_dir);
                made[made.Length / 2] ^= 0x55;
                File.WriteAllBytes(file, made);
                break;
            case "a foreign version":
                byte[] bytes = DesktopReplay.Record(_dir);
                byte[] escapes = Encoding.ASCII.GetBytes("\u001b]0;owned\u0007");
                var copy = new List<byte>(bytes[..10]) { (byte)escapes.Length };
                copy.AddRange(escapes);
                // Byte 10 holds the length of the recorded version, so the rest starts at 11 plus
                // that value. The test's Version constant would not do here, since the program
                // records its own version.
                copy.AddRange(bytes[(11 + bytes[10])..]);
                File.WriteAllBytes(file, ReplayFile.Reseal([.. copy]));
                break;
        }
        // Taken once the bad file is in place, and sorted because the file system promises no
        // order, so that the comparison at the end finds only entries the program added or
        // removed.
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray();

        // The limit is hexadecimal: 0x6400000 is 104,857,600 bytes, or 100 MB. With it a program
        // that read an endless device such as /dev/zero into memory would fail and not exit with
        // 2.
        var result = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir,
            environment: new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x6400000" });

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}: {result.Err}");
        // No output at all despite --stats shows that no run was started.
        Assert.Equal("", result.Out);
        string line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(line.StartsWith($"replay '{file}' {said}", StringComparison.Ordinal), line);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}

/// <summary>A short recording made by the program itself.</summary>
internal static class DesktopReplay
{
    /// <summary>
    /// Plays 90 headless frames with a fixed seed and returns the recording's bytes. The file is
    /// deleted again, so the caller's folder holds only what the caller puts there.
    /// </summary>
    public static byte[] Record(string dir)
    {
        // The name is new each time because --record refuses a file that already exists.
        string path = Path.Combine(dir, $"made-{Guid.NewGuid():N}.rpl");
        var made = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "2", "--frames", "90", "--record", path], dir);
        // A failed recording stops the test here with the program's own message, before the
        // missing or partial file could confuse a later check.
        Assert.True(made.ExitCode == 0, made.Err);
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
