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

/// <summary>
/// A replay as read: its header and steps. <see cref="Cut"/> when the recording was cut short
/// (the program killed mid-run) and the steps are those of its last whole chunk.
/// </summary>
public sealed record Replay(ReplayHeader Header, List<ReplayStep> Steps, bool Cut);

/// <summary>A replay that cannot be played; the message says what is wrong, to follow the file's name ("is truncated (…)").</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// The replay file. A header: magic word, format version, game version (short printable text),
/// seed, step, screen size, scene, level number and upgrade levels, and a checksum. Then chunks of about a second of steps, each
/// written and flushed whole as the run goes: step count, raw and deflated lengths (and a check
/// of them), the deflated
/// records (each only what changed since the step before: keys, presses, pointer, touch, screen
/// size, a gamepad's stick and confirm button), and a checksum. Then an end record with the step count and a checksum, and the end
/// word; nothing may follow it. Every checksum runs over every byte of the file before it, so a
/// byte changed, inserted or dropped anywhere is found. A file that stops after whole chunks
/// (its program was killed) plays to its last whole chunk; everything else wrong is refused.
/// </summary>
public static partial class ReplayFile
{
    public const ushort FormatVersion = 3;

    /// <summary>No replay is larger: checked before anything is read.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Four hours at 30 steps a second: a replay declaring more is refused before its steps are kept.</summary>
    public const int MaxSteps = 4 * 60 * 60 * 30;

    /// <summary>The longest game version a replay may carry.</summary>
    public const int MaxVersionLength = 64;

    /// <summary>The most steps one chunk may hold (a writer puts about a second's worth in each).</summary>
    public const int MaxChunkSteps = 1024;

    private static readonly byte[] Magic = "LFREPLAY"u8.ToArray();
    private static readonly byte[] EndWord = "LFRPLEND"u8.ToArray();
    private const byte ChunkTag = 0x43, EndTag = 0xFF; // 'C'
    // a chunk's head: tag, step count, raw and packed lengths, and a check of those four alone,
    // so that a damaged length is told from a file cut short
    private const int ChunkHead = 1 + 4 + 4 + 4 + 4, HeadFields = ChunkHead - 4, Checksum = 8;
    // has seed, seed, step, width, height, scene, level, one level per upgrade
    private static readonly int HeaderFields = 1 + 4 + 4 + 4 + 4 + 1 + 4 + 4 * UpgradeLevels.All.Length;

    // the most bytes one step's record can take: changes, keys, presses, pointer, touch, screen, stick
    private const int MaxRecordBytes = 2 + 4 + 4 + 8 + 8 + 8 + 4;

    [Flags]
    private enum Changed : ushort
    {
        Keys = 1, KeyPresses = 2, Pointer = 4, PointerHeld = 8, PointerPressed = 16,
        Touch = 32, TouchDown = 64, TouchPressed = 128, Screen = 256,
        Stick = 512, Submit = 1024, SubmitPressed = 2048,
        All = 4095,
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

    /// <summary>Steps per chunk for a step time: about a second's worth.</summary>
    public static int ChunkSteps(float stepTime) =>
        stepTime > 0f ? Math.Clamp((int)MathF.Round(1f / stepTime), 1, MaxChunkSteps) : 1;

    /// <summary>
    /// Bytes from a file made fit to print: printable ASCII as it is, anything else as \xNN, and
    /// no more than <paramref name="max"/> characters of it, so a crafted file cannot move the
    /// terminal's cursor, retitle it or fill it.
    /// </summary>
    public static string Printable(ReadOnlySpan<byte> bytes, int max = 40)
    {
        var text = new StringBuilder();
        foreach (byte b in bytes)
        {
            string piece = b is >= 0x20 and < 0x7F && b != (byte)'\\' ? ((char)b).ToString() : $"\\x{b:X2}";
            if (text.Length + piece.Length > max)
            {
                text.Append("...");
                break;
            }
            text.Append(piece);
        }
        return text.ToString();
    }

    private static uint HeadCheck(ReadOnlySpan<byte> head) => (uint)Fnv.Add(Fnv.Offset, head[..HeadFields]);

    private static bool IsPrintable(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            if (b is < 0x20 or >= 0x7F) return false;
        return true;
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
}
