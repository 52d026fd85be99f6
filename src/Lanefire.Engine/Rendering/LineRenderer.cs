/*
 * Holds the points and look of a line and works out its world bounds. Points are stored as given,
 * and WorldPoint converts them on each read, so local points follow the object while world-space
 * points ignore its transform.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A strip through a list of points with a width, textured along its length.</summary>
public sealed class LineRenderer : Renderer
{
    [Authored] private List<Vector3> positions = new();
    [Authored] private bool useWorldSpace;
    [Authored] private bool loop;
    [Authored] private float width = 0.1f;
    [Authored] private Color color = Color.White;

    /// <summary>
    /// Null becomes an empty list, so the loops and counts here need no null check. The list is
    /// kept, not copied.
    /// </summary>
    public List<Vector3> Positions { get => positions; set => positions = value ?? new List<Vector3>(); }
    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float Width { get => width; set => width = value; }
    public Color Color { get => color; set => color = value; }

    public Vector3 WorldPoint(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    public override Bounds WorldBounds
    {
        get
        {
            // With no points, WorldPoint(0) would throw, so the bounds shrink to the object's
            // position.
            if (positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = WorldPoint(0);
            var max = min;
            for (int i = 1; i < positions.Count; i++)
            {
                min = Vector3.Min(min, WorldPoint(i));
                max = Vector3.Max(max, WorldPoint(i));
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
