namespace Lanefire.Engine;

/// <summary>How one screen capture went: the path it was saved under, or the one-line reason it was not.</summary>
public readonly record struct CaptureResult(string FileName, string? SavedAs, string? Error)
{
    public bool Saved => Error is null;
}
