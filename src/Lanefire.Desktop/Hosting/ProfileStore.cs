using System.Globalization;
using System.Text;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The profile file on disk. Loading sets a file it cannot use aside as
/// <c>&lt;name&gt;.bad-&lt;time&gt;</c> and starts fresh, saying so in one line. Saving is
/// atomic (a temporary file beside it, flushed to the disk, then renamed over the old one) and
/// happens on a thread of its own: <see cref="Save"/> only hands over the newest profile, so a
/// save never holds up a drawn frame, and a later save overtakes one still waiting.
/// <see cref="Dispose"/> writes what is still waiting.
/// </summary>
public sealed class ProfileStore : IDisposable
{
    public const string FileName = "profile.json";

    private readonly object _gate = new();
    private readonly Thread _writer;
    private readonly Action<string> _notice;
    private Profile? _pending;
    private bool _writing, _closing, _failedOnce;

    public ProfileStore(string path, Action<string> notice)
    {
        Path = System.IO.Path.GetFullPath(path);
        _notice = notice;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Profile writer" };
        _writer.Start();
    }

    public string Path { get; }

    /// <summary>Saves written so far, for tests and the drill.</summary>
    public int Written { get; private set; }

    /// <summary>
    /// The profile's usual place: <c>$XDG_DATA_HOME/lanefire</c> (or <c>~/.local/share/lanefire</c>)
    /// on Linux, <c>%APPDATA%\Lanefire</c> on Windows, <c>~/Library/Application Support/Lanefire</c> on macOS.
    /// </summary>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string folder;
        if (OperatingSystem.IsWindows())
            folder = System.IO.Path.Combine(environment("APPDATA") is { Length: > 0 } a ? a
                : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lanefire");
        else if (OperatingSystem.IsMacOS())
            folder = System.IO.Path.Combine(home, "Library", "Application Support", "Lanefire");
        else
            // a relative XDG_DATA_HOME is to be ignored, as the base directory rules say
            folder = System.IO.Path.Combine(environment("XDG_DATA_HOME") is { Length: > 0 } x && System.IO.Path.IsPathRooted(x) ? x
                : System.IO.Path.Combine(home, ".local", "share"), "lanefire");
        return System.IO.Path.Combine(folder, FileName);
    }

    /// <summary>
    /// The profile in the file: fresh when there is none; when the file cannot be used it is
    /// moved aside first (never overwritten while it is the only copy) and one line says so.
    /// </summary>
    public Profile Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return Profile.Fresh;
            text = File.ReadAllText(Path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside($"cannot be read ({e.Message})");
        }
        try
        {
            return Profile.Parse(text);
        }
        catch (ProfileException e)
        {
            return SetAside(e.Message);
        }
    }

    private Profile SetAside(string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path + ".bad-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = Path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, aside);
            _notice($"profile '{Path}' {why}; set aside as '{aside}', starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it cannot be moved: then it is not written over either
            _notice($"profile '{Path}' {why} and cannot be set aside ({e.Message}); playing with a fresh profile that is not saved");
            lock (_gate) _closing = true;
        }
        return Profile.Fresh;
    }

    /// <summary>Hands the profile to the writer thread and returns at once.</summary>
    public void Save(Profile profile)
    {
        lock (_gate)
        {
            if (_closing) return;
            _pending = profile;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every profile handed over so far is on disk.</summary>
    public void Flush()
    {
        lock (_gate)
            while ((_pending is not null || _writing) && _writer.IsAlive) Monitor.Wait(_gate, 100);
    }

    private void WriteLoop()
    {
        while (true)
        {
            Profile next;
            lock (_gate)
            {
                while (_pending is null && !_closing) Monitor.Wait(_gate);
                if (_pending is null) return;
                next = _pending;
                _pending = null;
                _writing = true;
            }
            try
            {
                WriteAtomically(Path, next.ToJson());
                Written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // said once: a folder that refuses one save refuses the next ones too
                if (!_failedOnce) _notice($"profile '{Path}' cannot be saved ({e.Message}); playing on without saving");
                _failedOnce = true;
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Writes a temporary file beside <paramref name="path"/>, flushes it to the disk and renames it over the old file.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(text));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes what is still waiting and stops the writer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
    }
}
