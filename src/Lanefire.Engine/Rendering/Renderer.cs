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
