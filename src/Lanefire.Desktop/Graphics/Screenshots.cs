using Lanefire.Desktop.Hosting;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// Saves what has been drawn so far this frame as a PNG at a given path. Raylib's TakeScreenshot
/// drops the folder part of its argument; this reads the back buffer and writes the file itself.
/// Call it after the frame's last draw and before EndDrawing, while the back buffer still holds the frame.
/// </summary>
public static unsafe class Screenshots
{
    /// <summary>Creates missing folders. A capture that cannot be written logs one line and returns false.</summary>
    public static bool Save(string path) => Save(path, Capture);

    /// <summary>
    /// Saves each capture in turn, as <see cref="Save(string)"/>; one that fails is logged and
    /// the rest are still saved. Returns how many were written.
    /// </summary>
    public static int SaveAll(IEnumerable<string> paths, Func<byte[]?> capture)
    {
        int saved = 0;
        foreach (string path in paths)
            if (Save(path, capture)) saved++;
        return saved;
    }

    /// <summary><see cref="Save(string)"/> with the picture taken by <paramref name="capture"/>.</summary>
    public static bool Save(string path, Func<byte[]?> capture) => Save(path, capture, out _);

    /// <summary>As <see cref="Save(string, Func{byte[]})"/>, handing back the logged line's reason when it fails.</summary>
    public static bool Save(string path, Func<byte[]?> capture, out string? error)
    {
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(path, e.Message, out error);
        }

        var kind = FileKinds.Of(full);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown))
            return Fail(path, $"it is {FileKinds.Describe(kind)}, not a regular file.", out error);
        byte[]? png = capture();
        if (png is null) return Fail(path, "the screen could not be encoded.", out error);
        // written whole under a name of its own and renamed over the target: a full disk leaves
        // no empty or half picture behind
        string temporary = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            return Fail(path, e.Message, out error);
        }
    }

    private static bool Fail(string path, string reason, out string? error)
    {
        error = reason;
        PlatformLog.Line($"Screenshot {path} not saved: {reason}");
        return false;
    }

    /// <summary>The current back buffer as PNG bytes, or null when encoding fails.</summary>
    public static byte[]? Capture()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data == null || size <= 0) return null;
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
