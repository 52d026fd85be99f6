using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The Windows program is built for the GUI subsystem, so starting it opens no console window.
/// Started from a terminal, it attaches to that terminal's console so that --help, --version,
/// --stats and error lines still print there; output already sent to a file or a pipe stays there.
/// Started from the desktop, a failure's error lines are shown in a message box instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ParentProcess = 0xFFFFFFFF;
    private const int StdOutput = -11;
    private const int StdError = -12;

    /// <summary>
    /// Call before anything touches <see cref="Console"/>, which reads the handles once, and before
    /// the Ctrl-C handlers are registered, which attaching to a console resets. Returns
    /// the error lines kept for a message box when they have nowhere to go (started from the
    /// desktop, with nothing redirected); null otherwise.
    /// </summary>
    public static UnseenErrors? AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return null;
        nint output = GetStdHandle(StdOutput), error = GetStdHandle(StdError);
        bool outputSent = Usable(output), errorSent = Usable(error);
        if (outputSent && errorSent) return null;
        if (!AttachConsole(ParentProcess))
        {
            // started from the desktop: there is no terminal to print to
            if (errorSent) return null;
            var kept = new StringWriter();
            Console.SetError(kept);
            return new UnseenErrors(kept);
        }
        Point(StdOutput, outputSent ? output : 0);
        Point(StdError, errorSent ? error : 0);
        return null;
    }

    /// <summary>Error lines written with no terminal to show them, shown in a message box at exit.</summary>
    public sealed class UnseenErrors(StringWriter kept)
    {
        public void Show()
        {
            string text = kept.ToString().Trim();
            if (text.Length > 0 && OperatingSystem.IsWindows()) MessageBoxW(0, text, "Lanefire", 0x10 /* error icon */);
        }
    }

    /// <summary>Keeps a redirected handle; points one that goes nowhere at the attached console.</summary>
    private static void Point(int which, nint redirected)
    {
        if (redirected != 0)
        {
            SetStdHandle(which, redirected);
            return;
        }
        if (Usable(GetStdHandle(which))) return;
        nint console = CreateFileW("CONOUT$", 0xC0000000 /* read, write */, 2 /* share writes */, 0, 3 /* open existing */, 0, 0);
        if (Usable(console)) SetStdHandle(which, console);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1 && GetFileType(handle) != 0;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
