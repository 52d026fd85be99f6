/*
 * Turns the bytes of a replay into a header and a list of steps, or throws with a one-line reason.
 * The path overload loads the file and hands its bytes to the in-memory overload, which checks the
 * header, walks the chunk heads to count steps, then goes chunk by chunk: check the hash, inflate,
 * decode. One cursor moves forward through the bytes, and a running hash must be fed in the order
 * the writer fed its own. Records hold only differences, so the last input and screen size carry
 * over from chunk to chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

public static partial class ReplayFile
{
    /// <summary>
    /// Reads and checks a whole replay; anything wrong throws <see cref="ReplayException"/>
    /// saying what, in one line. Only a regular file is opened, and only up to
    /// <see cref="MaxFileBytes"/> of it is read: a pipe, a device or a folder is refused unopened.
    /// </summary>
    public static Replay Read(string path, string gameVersion)
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Missing) throw new ReplayException("does not exist");
        // Unknown is let through, so the size and read checks below have to settle such a file. A
        // pipe must be stopped here because merely opening one can block until something writes to
        // it.
        if (kind is not (FileKind.Regular or FileKind.Unknown))
            throw new ReplayException($"is not a replay file ({FileKinds.Describe(kind)}, not a regular file)");
        byte[] bytes;
        try
        {
            // The writer holds its file open for writing while it records, so sharing must include
            // writing for a replay in progress to open. A buffer size of 1 turns off FileStream's
            // own buffering, and reads go straight into the array.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            long length = file.Length;
            if (length > MaxFileBytes) throw new ReplayException($"is too large to be a replay ({length} bytes; at most {MaxFileBytes})");
            bytes = new byte[length];
            int got = 0;
            // Read may return fewer bytes than asked for, so only a zero marks the end of the
            // file.
            while (got < bytes.Length)
            {
                int n = file.Read(bytes, got, bytes.Length - got);
                if (n == 0) break;
                got += n;
            }
            // The file shrank after its length was taken. Without the trim, the zero bytes left at
            // the tail would be taken for an unknown record and reported as corruption instead of
            // a cut.
            if (got < bytes.Length) Array.Resize(ref bytes, got);
            // a file that reads on past its size is a device passing as a file
            if (file.ReadByte() >= 0) throw new ReplayException("is not a replay file (it reads on past its size, not a regular file)");
        }
        catch (FileNotFoundException) { throw new ReplayException("does not exist"); }
        catch (DirectoryNotFoundException) { throw new ReplayException("does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The two not-found types derive from IOException, so their catches have to come
            // first. A ReplayException thrown inside the try is not in the filter and passes
            // through unchanged.
            throw new ReplayException("cannot be read (" + OneLine(e.Message) + ")");
        }
        return Read(bytes, gameVersion);
    }

    /// <summary>Checks and reads a replay held in memory, as <see cref="Read(string, string)"/>.</summary>
    public static Replay Read(byte[] bytes, string gameVersion)
    {
        var input = new Cursor(bytes, bytes.Length);
        var header = ReadHeader(ref input, gameVersion);
        // The cursor now stands after the header's checksum, and the writer folds each checksum it
        // writes into its hash as well, so the start value covers those 8 bytes too.
        ulong hash = Fnv.Add(Fnv.Offset, bytes.AsSpan(0, input.At));

        // the steps the whole chunks declare, checked and counted before any is kept
        var steps = new List<ReplayStep>(DeclaredSteps(bytes, input.At));
        // The first record is a difference against an empty input and the header's screen size,
        // the same state the writer starts from.
        var state = new StepState(header.Width, header.Height);
        // One buffer serves all chunks. It fits the largest raw length ChunkSizes accepts: 1024
        // steps of 38 bytes, 38912 in all.
        byte[] raw = new byte[MaxChunkSteps * MaxRecordBytes];
        while (true)
        {
            int chunkStart = input.At;
            // Running out exactly between chunks still counts as a cut, because a finished
            // recording closes with an end record.
            if (!input.Take(1, out var tag)) return Cut(header, steps);
            if (tag[0] == EndTag)
            {
                // After the tag come 24 bytes: the step count at 0, the checksum at 8 and the end
                // word at 16. The checksum covers the tag and count but not the end word, which is
                // compared directly.
                if (!input.Take(8 + Checksum + EndWord.Length, out var end)) return Cut(header, steps);
                hash = Fnv.Add(hash, bytes.AsSpan(chunkStart, 1 + 8));
                long count = BinaryPrimitives.ReadInt64LittleEndian(end);
                if (BinaryPrimitives.ReadUInt64LittleEndian(end[8..]) != hash || !end[16..].SequenceEqual(EndWord))
                    throw new ReplayException("is corrupt (its end does not match its checksum)");
                if (count != steps.Count) throw new ReplayException($"is corrupt (it ends saying {count} steps after {steps.Count})");
                if (input.Left > 0) throw new ReplayException($"is corrupt ({input.Left} bytes follow its end)");
                return new Replay(header, steps, Cut: false);
            }
            if (tag[0] != ChunkTag) throw new ReplayException($"is corrupt (unknown record after step {steps.Count})");
            if (!input.Take(ChunkHead - 1, out var head)) return Cut(header, steps);
            // ChunkSizes has made sure that the packed length is at least 1. The test below
            // subtracts from what is left rather than adding to the length, so a length near the
            // int maximum cannot overflow.
            var (count32, rawLength, packedLength) = ChunkSizes(head, steps.Count);
            // a declared length past the end is where the recording was cut
            if (packedLength > input.Left - Checksum) return Cut(header, steps);
            // Both results can be ignored, since the test above proved that the packed bytes and
            // their checksum are present.
            input.Take(packedLength, out _);
            input.Take(Checksum, out var sum);
            hash = Fnv.Add(hash, bytes.AsSpan(chunkStart, ChunkHead + packedLength));
            if (BinaryPrimitives.ReadUInt64LittleEndian(sum) != hash)
                throw new ReplayException($"is corrupt (the chunk after step {steps.Count} does not match its checksum)");
            // The next chunk's hash includes this checksum, so it is added only after the
            // comparison. Inflating waits until the packed bytes have matched.
            hash = Fnv.Add(hash, sum);
            Inflate(bytes, chunkStart + ChunkHead, packedLength, raw, rawLength, steps.Count);
            ReadRecords(raw, rawLength, count32, ref state, steps);
        }
    }

    /// <summary>A chunk's declared step count, raw and packed lengths, refused when they cannot be.</summary>
    private static (int Count, int Raw, int Packed) ChunkSizes(ReadOnlySpan<byte> head, long stepsBefore)
    {
        // head is the chunk's head after its tag
        if (BinaryPrimitives.ReadUInt32LittleEndian(head[(HeadFields - 1)..]) != HeadCheck([ChunkTag, .. head]))
            throw new ReplayException($"is corrupt (the chunk after step {stepsBefore} has a damaged head)");
        // The tag is already gone from this span, so the offsets are one less than those the
        // writer uses: 0, 4 and 8 for its 1, 5 and 9.
        int count = BinaryPrimitives.ReadInt32LittleEndian(head);
        int raw = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        // A record takes 2 to 38 bytes, so 30 steps must declare between 60 and 1140 raw bytes.
        // Count is tested first, which keeps the multiplications after it from overflowing.
        if (count < 1 || count > MaxChunkSteps || raw < 2 * count || raw > count * MaxRecordBytes || packed < 1)
            throw new ReplayException($"is corrupt (a chunk after step {stepsBefore} declares {Math.Max(count, 0)} steps in {raw} bytes)");
        if (stepsBefore + count > MaxSteps) throw new ReplayException($"is too long (more than {MaxSteps} steps)");
        return (count, raw, packed);
    }

    /// <summary>
    /// Walks the chunks' heads from <paramref name="at"/> without reading their records: the
    /// steps the whole ones declare, refusing a file that declares too many before any are kept.
    /// </summary>
    private static int DeclaredSteps(byte[] bytes, int at)
    {
        long total = 0;
        var input = new Cursor(bytes, bytes.Length);
        input.Take(at, out _);
        // The walk stops at an end record, an unknown tag or a cut without judging which it was;
        // the main loop meets the same place and reports it. Only a bad chunk head throws from
        // here.
        while (input.Take(1, out var tag) && tag[0] == ChunkTag && input.Take(ChunkHead - 1, out var head))
        {
            var (count, _, packed) = ChunkSizes(head, total);
            // A chunk whose body or checksum is cut short is not counted, just as the main loop
            // does not keep its steps.
            if (!input.Take(packed, out _) || !input.Take(Checksum, out _)) break;
            total += count;
        }
        // The cast cannot lose anything: ChunkSizes refuses a chunk that would take the total past
        // MaxSteps, 432000.
        return (int)total;
    }

    private static Replay Cut(ReplayHeader header, List<ReplayStep> steps)
    {
        // Steps are added only from whole, checked chunks. A file of 30-step chunks cut inside its
        // third gives 60 steps; one cut inside its first has nothing to play and is refused.
        if (steps.Count == 0) throw new ReplayException("is truncated (it was cut short before its first whole chunk of steps)");
        return new Replay(header, steps, Cut: true);
    }

    /// <summary>Reads the header and its checksum, leaving <paramref name="input"/> after them.</summary>
    private static ReplayHeader ReadHeader(ref Cursor input, string gameVersion)
    {
        const string Cut = "is truncated (its header is cut short)";
        if (!input.Take(Magic.Length, out var magic) || !magic.SequenceEqual(Magic))
            throw new ReplayException("is not a replay (no replay header)");
        if (!input.Take(2, out var formatBytes)) throw new ReplayException(Cut);
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(formatBytes);
        // This comes before the checksum because the layout of what follows depends on the format,
        // so a replay of another format is named as such and not called corrupt.
        if (format != FormatVersion)
            throw new ReplayException($"is of replay format version {format}; this game plays version {FormatVersion}");
        if (!input.Take(1, out var lengthByte)) throw new ReplayException(Cut);
        int length = lengthByte[0];
        if (length < 1 || length > MaxVersionLength) throw new ReplayException($"is corrupt (its game version is {length} bytes long)");
        if (!input.Take(length, out var versionBytes) || !input.Take(HeaderFields, out var fields)) throw new ReplayException(Cut);
        // The hash must be taken before the checksum is read, since Before grows with each read
        // and would then include the checksum itself.
        ulong hash = Fnv.Add(Fnv.Offset, input.Before);
        if (!input.Take(Checksum, out var sum)) throw new ReplayException(Cut);
        if (BinaryPrimitives.ReadUInt64LittleEndian(sum) != hash) throw new ReplayException("is corrupt (its header does not match its checksum)");

        if (!IsPrintable(versionBytes)) throw new ReplayException($"is corrupt (its game version \"{Printable(versionBytes)}\" is not plain text)");
        string version = Encoding.ASCII.GetString(versionBytes);
        if (version != gameVersion)
            throw new ReplayException($"was recorded by game version {Printable(versionBytes)}; this is version {Printable(Encoding.UTF8.GetBytes(gameVersion))}");
        byte hasSeed = fields[0];
        // The offsets follow the order in which the writer puts the fields: seed at 1, step at 5,
        // width at 9, height at 13, scene at 17, level at 18, then 4 bytes per upgrade from 22. A
        // change on either side needs the other and HeaderFields changed too.
        int seed = BinaryPrimitives.ReadInt32LittleEndian(fields[1..]);
        float step = BinaryPrimitives.ReadSingleLittleEndian(fields[5..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(fields[9..]), height = BinaryPrimitives.ReadInt32LittleEndian(fields[13..]);
        byte scene = fields[17];
        int level = BinaryPrimitives.ReadInt32LittleEndian(fields[18..]);
        var upgrades = UpgradeLevels.None;
        bool upgradesFit = true;
        for (int i = 0; i < UpgradeLevels.All.Length; i++)
        {
            var u = UpgradeLevels.All[i];
            int n = BinaryPrimitives.ReadInt32LittleEndian(fields[(22 + 4 * i)..]);
            upgradesFit &= n >= 0 && n <= UpgradeLevels.MaxLevel(u);
            upgrades = upgrades.With(u, n);
        }
        // The step's range is written as a negated "inside" test so that NaN, which fails both
        // comparisons, is refused as well.
        if (hasSeed > 1 || !(step > 0f && step <= 10f) || !ScreenLimit.Holds(width, height) || scene > (byte)SceneChoice.Check
            || level < 1 || level > 1_000_000 || !upgradesFit)
            throw new ReplayException("is corrupt (its header does not hold together)");
        // The writer stores 0 when there is no seed, so only the flag tells a missing seed from a
        // seed of 0.
        return new ReplayHeader(version, hasSeed == 1 ? seed : null, step, width, height, (SceneChoice)scene, new RunSetup(level, upgrades));
    }

    /// <summary>Inflates one chunk into <paramref name="raw"/>, which must come out exactly <paramref name="rawLength"/> bytes.</summary>
    private static void Inflate(byte[] bytes, int at, int packedLength, byte[] raw, int rawLength, int after)
    {
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(bytes, at, packedLength, writable: false), CompressionMode.Decompress);
            int got = 0;
            while (got < rawLength)
            {
                int n = inflate.Read(raw, got, rawLength - got);
                if (n == 0) break;
                got += n;
            }
            // One more byte is tried after the declared length, so a chunk that inflates to more
            // than it declares is refused without unpacking the rest.
            if (got != rawLength || inflate.ReadByte() >= 0)
                throw new ReplayException($"is corrupt (the chunk after step {after} does not hold what it declares)");
        }
        catch (InvalidDataException) { throw new ReplayException($"is corrupt (the chunk after step {after} does not decompress)"); }
    }

    private struct StepState(int width, int height)
    {
        /// <summary>
        /// Passed by reference through all chunks: the writer does not start its differences afresh
        /// at a new chunk, so resetting this between chunks would decode wrong input.
        /// </summary>
        public InputFeed Last;
        public int Width = width, Height = height;
    }

    private static void ReadRecords(byte[] raw, int rawLength, int count, ref StepState state, List<ReplayStep> steps)
    {
        // The cursor is limited to this chunk's raw length, because the shared buffer may still
        // hold bytes of a longer chunk after it.
        var records = new Cursor(raw, rawLength);
        for (int i = 0; i < count; i++)
        {
            int at = steps.Count + 1;
            if (!records.Take(2, out var changedBytes)) throw Bad(at);
            var changed = (Changed)BinaryPrimitives.ReadUInt16LittleEndian(changedBytes);
            // A bit outside the known flags could announce a field this code would not skip, and
            // the records after it would be read out of place.
            if ((changed & ~Changed.All) != 0) throw Bad(at);
            var last = state.Last;
            // Fields must be read in the writer's order: keys, presses, pointer, touch, screen,
            // stick. Flags of 9 (Keys and PointerHeld), for example, are followed by 4 bytes of
            // keys only, 6 bytes in all.
            uint keys = changed.HasFlag(Changed.Keys) ? records.UInt32(at) : last.Keys;
            // Presses belong to a single step, so an absent field means 0 and not the previous
            // value, unlike keys, pointer, touch and stick.
            uint presses = changed.HasFlag(Changed.KeyPresses) ? records.UInt32(at) : 0;
            var pointer = changed.HasFlag(Changed.Pointer) ? records.Vector(at) : last.Pointer;
            var touch = changed.HasFlag(Changed.Touch) ? records.Vector(at) : last.Touch;
            if (changed.HasFlag(Changed.Screen))
            {
                int w = records.Int32(at), h = records.Int32(at);
                if (!ScreenLimit.Holds(w, h)) throw new ReplayException($"is corrupt (screen {w} x {h} at step {at})");
                state.Width = w;
                state.Height = h;
            }
            float stick = changed.HasFlag(Changed.Stick) ? BitConverter.UInt32BitsToSingle(records.UInt32(at)) : last.Stick;
            // The held, down, pressed and submit flags are the values themselves, not signs of a
            // change: a button held for ten steps has its bit set in all ten records.
            state.Last = new InputFeed(keys, presses, pointer, changed.HasFlag(Changed.PointerHeld), changed.HasFlag(Changed.PointerPressed),
                touch, changed.HasFlag(Changed.TouchDown), changed.HasFlag(Changed.TouchPressed),
                stick, changed.HasFlag(Changed.Submit), changed.HasFlag(Changed.SubmitPressed));
            steps.Add(new ReplayStep(state.Last, state.Width, state.Height));
        }
        // Leftover bytes mean that the step count and the raw length disagree, even though the
        // checksum matched.
        if (records.Left != 0) throw new ReplayException($"is corrupt (its chunk ending at step {steps.Count} holds more than its steps)");
    }

    private static ReplayException Bad(int step) => new($"is corrupt (bad record at step {step})");

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>A place in a byte array that never reads past its end.</summary>
    private struct Cursor(byte[] bytes, int length)
    {
        public int At { get; private set; }

        public readonly int Left => length - At;

        /// <summary>Everything read so far.</summary>
        public readonly ReadOnlySpan<byte> Before => bytes.AsSpan(0, At);

        /// <summary>
        /// A failed take moves to the end, so a later read of one byte or more fails too instead of
        /// resuming in the middle of a field. The span is a view of the array, not a copy.
        /// </summary>
        public bool Take(int count, out ReadOnlySpan<byte> taken)
        {
            if (count < 0 || count > Left)
            {
                taken = default;
                At = length;
                return false;
            }
            taken = bytes.AsSpan(At, count);
            At += count;
            return true;
        }

        public uint UInt32(int step) => Take(4, out var b) ? BinaryPrimitives.ReadUInt32LittleEndian(b) : throw Bad(step);

        public int Int32(int step) => Take(4, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : throw Bad(step);

        /// <summary>
        /// X comes before Y, as the writer's WriteVector puts them.
        /// </summary>
        public Vector2 Vector(int step) =>
            Take(8, out var b) ? new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..])) : throw Bad(step);
    }
}
