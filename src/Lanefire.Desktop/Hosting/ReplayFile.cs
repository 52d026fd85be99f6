using System.IO.Compression;
using System.Numerics;
using System.Text;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>What a replay starts from: the run's seed, step, screen and scene, its level and upgrades, and the game that recorded it.</summary>
public sealed record ReplayHeader(string GameVersion, int? Seed, float Step, int Width, int Height, SceneChoice Scene, RunSetup? Setup = null)
{
    /// <summary>The level and upgrades the run was played with: level 1 without any when none was given.</summary>
    public RunSetup? Setup { get; init; } = Setup ?? RunSetup.First;

    public RunSetup Run => Setup ?? RunSetup.First;
}

/// <summary>One recorded step: the input it saw and the screen size it ran at.</summary>
public readonly record struct ReplayStep(InputFeed Input, int Width, int Height);

/// <summary>A replay that cannot be played; the message says what is wrong, to follow the file's name ("is truncated (…)").</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// The replay file: a header (magic word, format version, game version, seed, step, screen size,
/// scene, level number and upgrade levels); then, deflated, one record per step holding only what changed since the step before
/// (keys, presses, pointer, touch, screen size) and an end record with the step count; then a
/// checksum of the header and the records, and an end word. A cut file lacks its end word; a
/// damaged one fails to decompress, to parse or to match its checksum.
/// </summary>
public static class ReplayFile
{
    public const ushort FormatVersion = 2;

    private static readonly byte[] Magic = "LFREPLAY"u8.ToArray();
    private static readonly byte[] EndWord = "LFRPLEND"u8.ToArray();
    private const int TrailerLength = 8 + 8; // checksum, end word
    private const byte StepTag = 1, EndTag = 0xFF;

    [Flags]
    private enum Changed : ushort
    {
        Keys = 1, KeyPresses = 2, Pointer = 4, PointerHeld = 8, PointerPressed = 16,
        Touch = 32, TouchDown = 64, TouchPressed = 128, Screen = 256,
    }

    /// <summary>Writes a replay as the run is played; <see cref="Dispose"/> closes it with its end record.</summary>
    public sealed class Writer : IDisposable
    {
        private readonly Stream _file;
        private readonly DeflateStream _body;
        private readonly MemoryStream _record = new();
        private readonly BinaryWriter _out;
        private ulong _hash = Fnv.Offset;
        private long _steps;
        private InputFeed _last;
        private int _width, _height;
        private bool _closed;

        public Writer(Stream file, ReplayHeader header)
        {
            _file = file;
            _out = new BinaryWriter(_record, Encoding.UTF8, leaveOpen: true);
            _out.Write(Magic);
            _out.Write(FormatVersion);
            _out.Write(header.GameVersion);
            _out.Write(header.Seed.HasValue);
            _out.Write(header.Seed ?? 0);
            _out.Write(header.Step);
            _out.Write(header.Width);
            _out.Write(header.Height);
            _out.Write((byte)header.Scene);
            _out.Write(header.Run.Level);
            foreach (var u in UpgradeLevels.All) _out.Write(header.Run.Upgrades[u]);
            Emit(_file);
            _body = new DeflateStream(_file, CompressionLevel.Optimal, leaveOpen: true);
            _width = header.Width;
            _height = header.Height;
        }

        /// <summary>Opens (or replaces) the file; a file that cannot be made throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
        public static Writer Create(string path, ReplayHeader header)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            return new Writer(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), header);
        }

        public long Steps => _steps;

        public void Add(in InputFeed input, int width, int height)
        {
            Changed changed = 0;
            if (input.Keys != _last.Keys) changed |= Changed.Keys;
            if (input.KeyPresses != 0) changed |= Changed.KeyPresses;
            if (input.Pointer != _last.Pointer) changed |= Changed.Pointer;
            if (input.PointerHeld) changed |= Changed.PointerHeld;
            if (input.PointerPressed) changed |= Changed.PointerPressed;
            if (input.Touch != _last.Touch) changed |= Changed.Touch;
            if (input.TouchDown) changed |= Changed.TouchDown;
            if (input.TouchPressed) changed |= Changed.TouchPressed;
            if (width != _width || height != _height) changed |= Changed.Screen;
            _out.Write(StepTag);
            _out.Write((ushort)changed);
            if (changed.HasFlag(Changed.Keys)) _out.Write(input.Keys);
            if (changed.HasFlag(Changed.KeyPresses)) _out.Write(input.KeyPresses);
            if (changed.HasFlag(Changed.Pointer)) WriteVector(input.Pointer);
            if (changed.HasFlag(Changed.Touch)) WriteVector(input.Touch);
            if (changed.HasFlag(Changed.Screen))
            {
                _out.Write(width);
                _out.Write(height);
            }
            Emit(_body);
            _last = input;
            _width = width;
            _height = height;
            _steps++;
        }

        private void WriteVector(Vector2 v)
        {
            _out.Write(v.X);
            _out.Write(v.Y);
        }

        /// <summary>Moves the record buffer into the stream, through the checksum.</summary>
        private void Emit(Stream to)
        {
            _out.Flush();
            var bytes = _record.GetBuffer().AsSpan(0, (int)_record.Length);
            _hash = Fnv.Add(_hash, bytes);
            to.Write(bytes);
            _record.SetLength(0);
        }

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            _out.Write(EndTag);
            _out.Write(_steps);
            Emit(_body);
            _body.Dispose();
            var end = new BinaryWriter(_file, Encoding.UTF8, leaveOpen: true);
            end.Write(_hash);
            end.Write(EndWord);
            end.Flush();
            _file.Dispose();
            _out.Dispose();
        }
    }

    /// <summary>The game version a replay must carry: the program's informational version without build metadata (what follows a '+').</summary>
    public static string CurrentGameVersion()
    {
        var attribute = typeof(ReplayFile).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault();
        string version = attribute?.InformationalVersion ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    /// <summary>Reads and checks a whole replay; anything wrong throws <see cref="ReplayException"/> saying what.</summary>
    public static (ReplayHeader Header, List<ReplayStep> Steps) Read(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { throw new ReplayException("does not exist"); }
        catch (DirectoryNotFoundException) { throw new ReplayException("does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayException("cannot be read (" + e.Message + ")"); }
        return Read(bytes, gameVersion);
    }

    public static (ReplayHeader Header, List<ReplayStep> Steps) Read(byte[] bytes, string gameVersion)
    {
        var input = new MemoryStream(bytes, writable: false);
        var reader = new BinaryReader(input, Encoding.UTF8);
        ReplayHeader header;
        try
        {
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new ReplayException("is not a replay (no replay header)");
            input.Position = Magic.Length;
            ushort format = reader.ReadUInt16();
            if (format != FormatVersion)
                throw new ReplayException($"is of replay format version {format}; this game plays version {FormatVersion}");
            string version = reader.ReadString();
            bool hasSeed = reader.ReadBoolean();
            int seed = reader.ReadInt32();
            float step = reader.ReadSingle();
            int width = reader.ReadInt32(), height = reader.ReadInt32();
            byte scene = reader.ReadByte();
            int level = reader.ReadInt32();
            var upgrades = UpgradeLevels.None;
            bool upgradesFit = true;
            foreach (var u in UpgradeLevels.All)
            {
                int n = reader.ReadInt32();
                upgradesFit &= n >= 0 && n <= UpgradeLevels.MaxLevel(u);
                upgrades = upgrades.With(u, n);
            }
            if (version != gameVersion)
                throw new ReplayException($"was recorded by game version {version}; this is version {gameVersion}");
            if (!(step > 0f && step <= 10f) || width < 1 || height < 1 || width > 8192 || height > 8192 || scene > (byte)SceneChoice.Check
                || level < 1 || level > 1_000_000 || !upgradesFit)
                throw new ReplayException("is corrupt (its header does not hold together)");
            header = new ReplayHeader(version, hasSeed ? seed : null, step, width, height, (SceneChoice)scene, new RunSetup(level, upgrades));
        }
        catch (EndOfStreamException) { throw new ReplayException("is truncated (its header is cut short)"); }

        int bodyStart = (int)input.Position;
        if (bytes.Length < bodyStart + TrailerLength || !bytes.AsSpan(bytes.Length - EndWord.Length).SequenceEqual(EndWord))
            throw new ReplayException("is truncated (its end is missing: the recording was cut short)");
        ulong stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - TrailerLength));
        ulong hash = Fnv.Add(Fnv.Offset, bytes.AsSpan(0, bodyStart));
        var steps = new List<ReplayStep>();
        try
        {
            using var body = new DeflateStream(new MemoryStream(bytes, bodyStart, bytes.Length - TrailerLength - bodyStart, writable: false), CompressionMode.Decompress);
            var records = new BinaryReader(new HashingReader(body, () => hash, h => hash = h), Encoding.UTF8);
            var last = default(InputFeed);
            int w = header.Width, h = header.Height;
            while (true)
            {
                byte tag = records.ReadByte();
                if (tag == EndTag) break;
                if (tag != StepTag) throw new ReplayException($"is corrupt (unknown record at step {steps.Count + 1})");
                var changed = (Changed)records.ReadUInt16();
                if ((ushort)changed >= (ushort)Changed.Screen << 1) throw new ReplayException($"is corrupt (bad record at step {steps.Count + 1})");
                uint keys = changed.HasFlag(Changed.Keys) ? records.ReadUInt32() : last.Keys;
                uint presses = changed.HasFlag(Changed.KeyPresses) ? records.ReadUInt32() : 0;
                var pointer = changed.HasFlag(Changed.Pointer) ? new Vector2(records.ReadSingle(), records.ReadSingle()) : last.Pointer;
                var touch = changed.HasFlag(Changed.Touch) ? new Vector2(records.ReadSingle(), records.ReadSingle()) : last.Touch;
                if (changed.HasFlag(Changed.Screen))
                {
                    w = records.ReadInt32();
                    h = records.ReadInt32();
                    if (w < 1 || h < 1 || w > 8192 || h > 8192) throw new ReplayException($"is corrupt (screen {w} x {h} at step {steps.Count + 1})");
                }
                last = new InputFeed(keys, presses, pointer, changed.HasFlag(Changed.PointerHeld), changed.HasFlag(Changed.PointerPressed),
                    touch, changed.HasFlag(Changed.TouchDown), changed.HasFlag(Changed.TouchPressed));
                steps.Add(new ReplayStep(last, w, h));
            }
            long count = records.ReadInt64();
            if (count != steps.Count || stored != hash) throw new ReplayException("is corrupt (its checksum does not match)");
            if (body.ReadByte() >= 0) throw new ReplayException("is corrupt (data after its end record)");
        }
        catch (EndOfStreamException) { throw new ReplayException($"is corrupt (its records stop after {steps.Count} steps, without their end)"); }
        catch (InvalidDataException) { throw new ReplayException($"is corrupt (its data does not decompress after {steps.Count} steps)"); }
        return (header, steps);
    }

    /// <summary>FNV-1a, 64 bits: enough to tell a damaged file from a whole one.</summary>
    private static class Fnv
    {
        public const ulong Offset = 14695981039346656037UL;
        private const ulong Prime = 1099511628211UL;

        public static ulong Add(ulong hash, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) hash = (hash ^ b) * Prime;
            return hash;
        }
    }

    /// <summary>Passes bytes through while adding them to a running checksum.</summary>
    private sealed class HashingReader(Stream inner, Func<ulong> get, Action<ulong> set) : Stream
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            set(Fnv.Add(get(), buffer.AsSpan(offset, n)));
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
