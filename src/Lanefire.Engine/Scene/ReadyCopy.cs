using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A copy of an object made ahead with <see cref="World.CopyAhead"/>, waiting outside the scene
/// to be placed once with <see cref="World.Place(ReadyCopy, Transform)"/> or
/// <see cref="World.Place(ReadyCopy, Vector3, Quaternion)"/>.
/// </summary>
public sealed class ReadyCopy
{
    private GameObject? clone;

    internal ReadyCopy(GameObject original, GameObject clone, Vector3 lossyScale)
    {
        Original = original;
        this.clone = clone;
        LossyScale = lossyScale;
    }

    /// <summary>What was copied.</summary>
    public GameObject Original { get; }

    public World World => Original.World;

    /// <summary>It has been placed: it cannot be placed again.</summary>
    public bool Placed => clone == null;

    internal Vector3 LossyScale { get; }

    internal GameObject Take()
    {
        var taken = clone ?? throw new InvalidOperationException($"The copy of '{Original.Name}' has been placed already.");
        clone = null;
        return taken;
    }
}
