using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Something drawn with materials. <see cref="SharedMaterials"/> are the authored ones;
/// <see cref="Material"/> and <see cref="Materials"/> hand out this renderer's own copies, made
/// on first access, so changes never reach other objects.
/// </summary>
public abstract class Renderer : Component
{
    [Authored] private Material[] sharedMaterials = Array.Empty<Material>();
    [Authored] private bool castShadow = true;
    private Material[]? instances;

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? Array.Empty<Material>();
            instances = null;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copy of the first material.</summary>
    public Material Material
    {
        get
        {
            var m = Materials;
            if (m.Length == 0) throw new InvalidOperationException($"{this} has no material.");
            return m[0];
        }
        set
        {
            SharedMaterial = value;
            instances = new[] { value };
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] Materials
    {
        get
        {
            if (instances == null)
            {
                instances = new Material[sharedMaterials.Length];
                for (int i = 0; i < instances.Length; i++) instances[i] = new Material(sharedMaterials[i]);
            }
            return instances;
        }
    }

    /// <summary>The materials to draw with: own copies once made, else the shared ones.</summary>
    public Material[] DrawMaterials => instances ?? sharedMaterials;

    /// <summary>Drawn into the simple drop shadow under the object.</summary>
    public bool CastShadow { get => castShadow; set => castShadow = value; }

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void Register(World world) => world.Rendering.AddRenderer(this);

    internal override void Unregister(World world) => world.Rendering.RemoveRenderer(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Authored] private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public MeshFilter? Filter => filter != null && filter.Exists() ? filter : filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.Mesh;

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}

/// <summary>A mesh renderer for a rigged body (the figure's limbs move by their transforms).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer;

/// <summary>A sprite drawn as a quad in the object's local xy plane, facing −z.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Authored] private Sprite? sprite;
    [Authored] private Color color = Color.White;
    [Authored] private Vector2 size = Vector2.One;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 Size { get => size; set => size = value; }

    public override Bounds WorldBounds => new Bounds(Vector3.Zero, new Vector3(size.X * 0.5f, size.Y * 0.5f, 0.01f)).Transformed(Transform.LocalToWorld);
}

/// <summary>A strip through a list of points with a width, textured along its length.</summary>
public sealed class LineRenderer : Renderer
{
    [Authored] private List<Vector3> positions = new();
    [Authored] private bool useWorldSpace;
    [Authored] private bool loop;
    [Authored] private float width = 0.1f;
    [Authored] private Color color = Color.White;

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

    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] times = new float[Capacity];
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

    /// <summary>Record the object's position at a game time, dropping points older than the trail time.</summary>
    public void Sample(float now) => Sample(now, Transform.Position);

    /// <summary>Record a given position as the object's at a game time (a window drawing between two steps gives where it draws the object).</summary>
    public void Sample(float now, Vector3 p)
    {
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

/// <summary>The one directional light of a scene (the first active one is used).</summary>
public sealed class Light : Component
{
    [Authored] private Color color = Color.White;
    [Authored] private float intensity = 1f;
    [Authored] private Color ambient = new(0.45f, 0.48f, 0.55f, 1f);

    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public Color Ambient { get => ambient; set => ambient = value; }

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void Register(World world) => world.Rendering.AddLight(this);

    internal override void Unregister(World world) => world.Rendering.RemoveLight(this);
}

/// <summary>
/// Named bool and trigger parameters for whatever animates an object. Animation components
/// read them; triggers stay set until consumed.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>True once per setting of the trigger.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);
}
