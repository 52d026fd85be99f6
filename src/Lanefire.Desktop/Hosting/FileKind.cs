using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Hosting;

/// <summary>What a path names, told without opening it: opening a pipe waits for its other end.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A character device: the null and full sinks, a terminal, the zero and random sources.</summary>
    CharacterDevice,

    /// <summary>A pipe, a socket or a block device.</summary>
    Special,

    /// <summary>The system would not say (no call for it here); a file that is not a folder.</summary>
    Unknown,
}

/// <summary>Looks up a path's <see cref="FileKind"/>, following links.</summary>
public static partial class FileKinds
{
    private const int AtCurrentFolder = -100, StatxType = 1, NoEntry = 2, NotAFolder = 20;
    private const int TypeMask = 0xF000, Fifo = 0x1000, Char = 0x2000, Folder = 0x4000, Block = 0x6000, File = 0x8000;

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var kind = Native(path);
            if (kind is not FileKind.Unknown) return kind;
        }
        if (System.IO.Directory.Exists(path)) return FileKind.Directory;
        return System.IO.File.Exists(path) ? (OperatingSystem.IsWindows() ? FileKind.Regular : FileKind.Unknown) : FileKind.Missing;
    }

    /// <summary>A one-word name for a refusal: "a folder", "a device", "a pipe or a socket".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.CharacterDevice => "a device",
        FileKind.Special => "a pipe, a socket or a disk device",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    private static unsafe FileKind Native(string path)
    {
        // Both calls fill a buffer whose type bits stand at a fixed place: statx's on every Linux,
        // the 64-bit-inode stat's on macOS.
        byte* buffer = stackalloc byte[512];
        int result, offset;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                result = Statx(AtCurrentFolder, path, 0, StatxType, buffer);
                offset = 28;
            }
            else
            {
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatX64(path, buffer) : MacStat(path, buffer);
                offset = 4;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return FileKind.Unknown;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is NoEntry or NotAFolder ? FileKind.Missing : FileKind.Unknown;
        }
        int mode = *(ushort*)(buffer + offset) & TypeMask;
        return mode switch
        {
            File => FileKind.Regular,
            Folder => FileKind.Directory,
            Char => FileKind.CharacterDevice,
            Fifo or Block => FileKind.Special,
            _ => FileKind.Special,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int MacStat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int MacStatX64(string path, byte* buffer);
}
