using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A fading streak behind a moving object. The renderer samples the object's position each
/// drawn frame; <see cref="Clear"/> forgets the streak so a teleport does not join two paths.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 64;

    [Authored] private float time = 0.25f;
    [Authored] private float width = 0.15f;
    [Authored] private Curve? widthCurve;
    [Authored] private Color startColor = Color.White;
    [Authored] private Color endColor = Color.Clear;
    [Authored] private float minVertexDistance = 0.1f;

    // Made at the first sample (the first drawn frame), not with the object: a pool of thousands
    // of bullets then lies close together in memory for the steps that move them.
    private Vector3[] points = Array.Empty<Vector3>();
    private float[] times = Array.Empty<float>();
    private int head;
    private int count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get => time; set => time = value; }

    /// <summary>Width at the head; multiplied by the width curve along the trail (0 head, 1 tail).</summary>
    public float Width { get => width; set => width = value; }
    public Curve? WidthCurve { get => widthCurve; set => widthCurve = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = value; }

    public int PointCount => count;

    public void Clear()
    {
        count = 0;
        head = 0;
    }

    private void MakeBuffers()
    {
        points = new Vector3[Capacity];
        times = new float[Capacity];
    }

    protected internal override void OnMadeAhead() => MakeBuffers();

    /// <summary>Record the object's position at a game time, dropping points older than the trail time.</summary>
    public void Sample(float now) => Sample(now, Transform.Position);

    /// <summary>Record a given position as the object's at a game time (a window drawing between two steps gives where it draws the object).</summary>
    public void Sample(float now, Vector3 p)
    {
        if (points.Length == 0) MakeBuffers();
        while (count > 0 && now - times[(head - count + Capacity) % Capacity] > time) count--;
        if (count > 0 && Vector3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], p) < minVertexDistance * minVertexDistance)
        {
            // keep the newest point on the object
            points[(head - 1 + Capacity) % Capacity] = p;
            return;
        }
        points[head] = p;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    /// <summary>Point i, 0 the oldest.</summary>
    public Vector3 GetPoint(int i) => points[(head - count + i + Capacity) % Capacity];

    public float GetPointTime(int i) => times[(head - count + i + Capacity) % Capacity];

    public override Bounds WorldBounds => new(Transform.Position, new Vector3(width));
}
