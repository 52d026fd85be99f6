using System.Numerics;

namespace Lanefire.Engine;

// Ray casts and box overlaps against the live colliders, triggers included.
public sealed partial class PhysicsWorld
{
    /// <summary>Nearest collider on the masked layers hit by the ray within the length, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layers, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.MaxValue;
        Collider? bestCol = null;
        int listed = 0, slot = 0;
        while (NextCollider(ref listed, ref slot, layers) is { } c)
        {
            if (!Live(c) || (layers & (1u << c.GameObject.Layer)) == 0) continue;
            var t = c.Raycast(origin, dir, maxDistance);
            if (t is float d && d < best)
            {
                best = d;
                bestCol = c;
            }
        }
        if (bestCol == null) return false;
        hit = new RaycastHit(bestCol, origin + dir * best, best);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> (cleared first) every live collider on the masked layers
    /// whose world bounding box overlaps the box; returns how many. Triggers included.
    /// </summary>
    public int OverlapBox(in Bounds box, uint layers, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        int listed = 0, slot = 0;
        while (NextCollider(ref listed, ref slot, layers) is { } c)
        {
            if (!Live(c) || (layers & (1u << c.GameObject.Layer)) == 0) continue;
            if (c.ComputeWorldBounds().Intersects(box)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Ray from the main camera through a screen point (pixels, origin bottom left).</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, float maxDistance, uint layers, out RaycastHit hit)
    {
        hit = default;
        var cam = world.Rendering.MainCamera;
        if (cam == null) return false;
        var (origin, dir) = cam.ScreenPointToRay(screenPoint);
        return Raycast(origin, dir, maxDistance, layers, out hit);
    }
}
