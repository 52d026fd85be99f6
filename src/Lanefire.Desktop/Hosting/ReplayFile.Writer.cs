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
    /// Writes a replay as the run is played: the header at once, then a chunk of steps about every
    /// second, each flushed to the file whole, so a recording whose program is killed still plays
    /// to its last chunk. <see cref="Dispose"/> writes the last steps and the end. A write that
    /// fails (a full disk) stops the recording there and says so once, through
    /// <see cref="Notice"/>; the run goes on.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly Stream _file;
        private readonly string _name;
        private readonly int _chunkSteps;
        private readonly MemoryStream _raw = new(), _packed = new();
        private readonly BinaryWriter _out;
        private readonly string? _removeIfEmpty;
        private ulong _hash = Fnv.Offset;
        private long _steps, _written;
        private int _inChunk;
        private InputFeed _last;
        private int _width, _height;
        private bool _closed, _wroteAny;
        private string? _pendingNotice;
        private Action<string>? _notice;

        /// <param name="name">The file's name, for the line a failed write prints.</param>
        public Writer(Stream file, ReplayHeader header, string name = "replay") : this(file, header, name, null) { }

        private Writer(Stream file, ReplayHeader header, string name, string? removeIfEmpty)
        {
            _file = file;
            _name = name;
            _removeIfEmpty = removeIfEmpty;
            _chunkSteps = ChunkSteps(header.Step);
            _out = new BinaryWriter(_raw, Encoding.UTF8, leaveOpen: true);
            _width = ScreenLimit.Clamp(header.Width);
            _height = ScreenLimit.Clamp(header.Height);

            byte[] version = Encoding.ASCII.GetBytes(Printable(Encoding.UTF8.GetBytes(header.GameVersion), MaxVersionLength));
            var head = new BinaryWriter(new MemoryStream());
            head.Write(Magic);
            head.Write(FormatVersion);
            head.Write((byte)version.Length);
            head.Write(version);
            head.Write((byte)(header.Seed.HasValue ? 1 : 0));
            head.Write(header.Seed ?? 0);
            head.Write(header.Step);
            head.Write(_width);
            head.Write(_height);
            head.Write((byte)header.Scene);
            head.Write(header.Run.Level);
            foreach (var u in UpgradeLevels.All) head.Write(header.Run.Upgrades[u]);
            head.Flush();
            Put(((MemoryStream)head.BaseStream).ToArray(), withChecksum: true);
            Flush();
        }

        /// <summary>
        /// Opens the file to record to. A new file is made (with its folder); an existing regular
        /// file is only replaced when <paramref name="overwrite"/> (--force), and a character
        /// device (the null or full sink) is written as it is. A folder, a pipe, a socket or a
        /// file that cannot be made throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
        /// saying why, before anything is played.
        /// </summary>
        public static Writer Create(string path, ReplayHeader header, bool overwrite = false)
        {
            var kind = FileKinds.Of(path);
            FileMode mode;
            switch (kind)
            {
                case FileKind.Missing:
                    string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (folder is not null) Directory.CreateDirectory(folder);
                    mode = FileMode.CreateNew;
                    break;
                case FileKind.Regular or FileKind.Unknown:
                    if (!overwrite) throw new IOException("it already exists; --force replaces it");
                    mode = FileMode.Create;
                    break;
                case FileKind.CharacterDevice:
                    mode = FileMode.Open;
                    break;
                default:
                    throw new IOException($"it is {FileKinds.Describe(kind)}, not a regular file");
            }
            var file = new FileStream(path, mode, FileAccess.Write, FileShare.Read, 0);
            try
            {
                return new Writer(file, header, path, kind is FileKind.Missing ? path : null);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        public long Steps => _steps;

        /// <summary>True once a write failed: the file holds the steps up to <see cref="Steps"/> written before it.</summary>
        public bool Failed { get; private set; }

        /// <summary>Where the one line about a failed write goes; a failure before it was set is told when it is.</summary>
        public Action<string>? Notice
        {
            get => _notice;
            set
            {
                _notice = value;
                if (_pendingNotice is { } line && value is not null)
                {
                    _pendingNotice = null;
                    value(line);
                }
            }
        }

        public void Add(in InputFeed input, int width, int height)
        {
            if (_closed || Failed) return;
            width = ScreenLimit.Clamp(width);
            height = ScreenLimit.Clamp(height);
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
            if (input.Stick != _last.Stick && !(float.IsNaN(input.Stick) && float.IsNaN(_last.Stick))) changed |= Changed.Stick;
            if (input.Submit) changed |= Changed.Submit;
            if (input.SubmitPressed) changed |= Changed.SubmitPressed;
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
            if (changed.HasFlag(Changed.Stick)) _out.Write(input.Stick);
            _last = input;
            _width = width;
            _height = height;
            _steps++;
            if (++_inChunk >= _chunkSteps) WriteChunk();
        }

        private void WriteVector(Vector2 v)
        {
            _out.Write(v.X);
            _out.Write(v.Y);
        }

        /// <summary>The steps since the last chunk, deflated, with their checksum; flushed to the file.</summary>
        private void WriteChunk()
        {
            if (_inChunk == 0 || Failed) return;
            _out.Flush();
            _packed.SetLength(0);
            using (var deflate = new DeflateStream(_packed, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(_raw.GetBuffer(), 0, (int)_raw.Length);
            Span<byte> head = stackalloc byte[ChunkHead];
            head[0] = ChunkTag;
            BinaryPrimitives.WriteInt32LittleEndian(head[1..], _inChunk);
            BinaryPrimitives.WriteInt32LittleEndian(head[5..], (int)_raw.Length);
            BinaryPrimitives.WriteInt32LittleEndian(head[9..], (int)_packed.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head[HeadFields..], HeadCheck(head));
            byte[] chunk = new byte[ChunkHead + _packed.Length];
            head.CopyTo(chunk);
            _packed.GetBuffer().AsSpan(0, (int)_packed.Length).CopyTo(chunk.AsSpan(ChunkHead));
            long before = _steps - _inChunk;
            _raw.SetLength(0);
            _inChunk = 0;
            Put(chunk, withChecksum: true, stepsBefore: before);
            Flush(before);
            if (!Failed) _wroteAny = true;
        }

        /// <summary>Writes bytes through the running checksum, and the checksum after them when asked.</summary>
        private void Put(ReadOnlySpan<byte> bytes, bool withChecksum, long stepsBefore = -1)
        {
            if (Failed) return;
            Span<byte> sum = stackalloc byte[Checksum];
            _hash = Fnv.Add(_hash, bytes);
            BinaryPrimitives.WriteUInt64LittleEndian(sum, _hash);
            if (withChecksum) _hash = Fnv.Add(_hash, sum);
            try
            {
                _file.Write(bytes);
                if (withChecksum) _file.Write(sum);
                _written += bytes.Length + (withChecksum ? Checksum : 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Fail(e, stepsBefore);
            }
        }

        private void Flush(long stepsBefore = -1)
        {
            if (Failed) return;
            try
            {
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Fail(e, stepsBefore);
            }
        }

        private void Fail(Exception e, long stepsBefore)
        {
            Failed = true;
            string where = stepsBefore < 0 || !_wroteAny ? "from its start" : $"after step {stepsBefore}";
            string line = $"--record '{_name}' could not be written {where} ({e.Message.ReplaceLineEndings(" ")}); the recording stops there";
            if (_notice is { } notice) notice(line);
            else _pendingNotice = line;
        }

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            WriteChunk();
            if (!Failed)
            {
                Span<byte> end = stackalloc byte[1 + 8];
                end[0] = EndTag;
                BinaryPrimitives.WriteInt64LittleEndian(end[1..], _steps);
                Put(end, withChecksum: true, stepsBefore: _steps);
                Put(EndWord, withChecksum: false, stepsBefore: _steps);
                Flush(_steps);
            }
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!Failed) Fail(e, _steps);
            }
            // a file made here that never got a whole chunk holds nothing to play
            if (Failed && !_wroteAny && _removeIfEmpty is { } path)
            {
                try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _out.Dispose();
        }
    }
}
