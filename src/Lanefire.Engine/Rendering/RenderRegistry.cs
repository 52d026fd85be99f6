namespace Lanefire.Engine;

/// <summary>
/// What the renderer reads each frame: the live cameras, renderers and interface elements of
/// the scene. The game never calls the renderer; the renderer walks this registry.
/// </summary>
public sealed partial class RenderRegistry
{
    private readonly List<Camera> cameras = new();
    private long stamp;

    public IReadOnlyList<Camera> Cameras => cameras;

    internal long NextActivationStamp() => ++stamp;

    internal void AddCamera(Camera c) => cameras.Add(c);

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    /// <summary>The active camera with the highest depth; among equals the one activated last.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.ActivatedAt > best.ActivatedAt)) best = c;
            }
            return best;
        }
    }

    internal void Clear()
    {
        cameras.Clear();
        ClearLists();
    }

    partial void ClearLists();
}
