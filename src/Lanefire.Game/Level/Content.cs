using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Object makers shared by the content files.</summary>
public static class Content
{
    /// <summary>An object under a parent (or at the top when none) at a local position.</summary>
    public static GameObject Node(World world, string name, Transform? parent, Vector3 localPosition = default)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Give an object a mesh and a material.</summary>
    public static MeshRenderer Show(GameObject go, Mesh mesh, Material material, bool castShadow = true)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadow = castShadow;
        return renderer;
    }

    /// <summary>A child object that shows a mesh.</summary>
    public static GameObject MeshNode(World world, string name, Transform? parent, Mesh mesh, Material material,
        Vector3 localPosition = default, bool castShadow = true)
    {
        var go = Node(world, name, parent, localPosition);
        Show(go, mesh, material, castShadow);
        return go;
    }

    /// <summary>A box trigger sized to the mesh's local bounds.</summary>
    public static BoxCollider BoxAround(GameObject go, Mesh mesh, float grow = 0f)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = mesh.Bounds.Center;
        box.Size = mesh.Bounds.Size + new Vector3(grow);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A kinematic body, so the object's triggers meet body-less scenery.</summary>
    public static Rigidbody KinematicBody(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return body;
    }

    /// <summary>A plain texture filled by a painter function over normalised coordinates.</summary>
    public static Texture2D Paint(string name, int width, int height, Func<float, float, Color> painter, FilterMode filter = FilterMode.Bilinear)
    {
        var tex = new Texture2D(width, height) { Name = name, Filter = filter };
        var px = tex.PixelSpan;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            px[y * width + x] = painter((x + 0.5f) / width, (y + 0.5f) / height);
        tex.Apply();
        return tex;
    }
}
