namespace Lanefire.Engine;

public sealed partial class RenderRegistry
{
    private readonly List<string> captureRequests = new();

    /// <summary>
    /// Ask the platform to save this frame's picture as a PNG under the file name. The window
    /// host saves it after the frame is drawn; without a window there is nothing to capture.
    /// </summary>
    public void RequestScreenCapture(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        captureRequests.Add(fileName);
    }

    /// <summary>Capture requests made since the last call, for the host to carry out.</summary>
    public List<string> TakeCaptureRequests()
    {
        var list = new List<string>(captureRequests);
        captureRequests.Clear();
        return list;
    }

    public int PendingCaptureCount => captureRequests.Count;

    private readonly List<CaptureResult> captureResults = new();

    /// <summary>The host tells how a requested capture went: where it was saved, or why not.</summary>
    public void ReportCapture(CaptureResult result) => captureResults.Add(result);

    /// <summary>Capture outcomes reported since the last call, for the game to show.</summary>
    public IReadOnlyList<CaptureResult> TakeCaptureResults()
    {
        // asked every frame: nothing to hand over must cost nothing
        if (captureResults.Count == 0) return Array.Empty<CaptureResult>();
        var list = new List<CaptureResult>(captureResults);
        captureResults.Clear();
        return list;
    }
}
