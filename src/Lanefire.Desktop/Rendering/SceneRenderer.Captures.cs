using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Desktop.Rendering;

// Screenshots the game asked for, saved after the frame is drawn.
public sealed partial class SceneRenderer
{
    private void SaveCaptures(RenderRegistry registry)
    {
        if (registry.PendingCaptureCount == 0) return;
        _captures.AddRange(registry.TakeCaptureRequests());
        // one failed capture (say, a folder that cannot be made) is logged and play goes on;
        // the game hears how each went, to tell the player
        foreach (string name in _captures)
        {
            string path = CapturePath(CaptureFolder, name);
            bool saved = Screenshots.Save(path, Screenshots.Capture, out string? error);
            registry.ReportCapture(new CaptureResult(name, saved ? ShownPath(path) : null, saved ? null : Shorter(error ?? "not saved")));
        }
        _captures.Clear();
    }

    /// <summary>The saved path as a player reads it (see <see cref="PicturesFolder.Shown"/>).</summary>
    internal static string ShownPath(string path) => PicturesFolder.Shown(path,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.CurrentDirectory, OperatingSystem.IsWindows());

    /// <summary>A reason short enough for one line on screen: paths under the working folder lose that prefix.</summary>
    internal static string Shorter(string reason) =>
        reason.Replace(Environment.CurrentDirectory + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);

    /// <summary>A plain file name lands in the capture folder; a rooted path is kept.</summary>
    internal static string CapturePath(string folder, string name) => Path.IsPathRooted(name) ? name : Path.Combine(folder, name);
}
