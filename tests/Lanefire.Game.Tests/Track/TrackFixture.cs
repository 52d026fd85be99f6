using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Track;

/// <summary>
/// A runner scene (see <see cref="RunnerFixture"/>) with track content added by a test: the
/// runner moves exactly 1 unit a frame at the default speed and never fires on its own.
/// </summary>
internal static class TrackFixture
{
    public const float FrameTime = 1f / 32f;

    public static RunnerFixture Create(Action<World, GameManager> build, float runnerSpeed = 0f)
        => RunnerFixture.Create(s =>
        {
            s.FrameTime = FrameTime;
            s.RunnerStart = new Vector3(0f, 1f, 0f);
            s.VerSpeed = runnerSpeed;
            s.BulletData.curSpeed = 0.0001f;
            s.BulletData.minSpeed = 0.0001f;
            s.BulletData.maxSpeed = 0.0002f;
            s.Extra = (world, _) => build(world, world.Find("GameManager")!.GetComponent<GameManager>()!);
        });

    /// <summary>A template with a box mesh <paramref name="length"/> deep on its root, recycled by its own <see cref="AutoDestruct"/>.</summary>
    public static GameObject Item(World world, string name, float length, float rootY = 0f, Quaternion? rotation = null, float destructionDis = 0f)
    {
        var go = world.CreateTemplate(name);
        Content.Show(go, MeshBuilder.CreateBox(name, new Vector3(1f, 1f, length)), new Material(name, Color.White));
        go.Transform.Position = new Vector3(0f, rootY, 0f);
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<AutoDestruct>().destructionDis = destructionDis;
        return go;
    }

    public static SpawnController ItemSpawner(World world, GameObject[] templates, float spacing, float lookAhead, float end,
        float initialCounts = 1f, int maxCount = 1, Vector3? randMax = null, Vector3? initialOffset = null)
    {
        var spawner = world.CreateObject("Spawner").AddComponent<SpawnController>();
        spawner.spawnItem = templates;
        spawner.spacing = spacing;
        spawner.updateIntervalDis = lookAhead;
        spawner.maxSpawnDis = end;
        spawner.initialCounts = initialCounts;
        spawner.maxCount = maxCount;
        spawner.randMax = randMax ?? Vector3.Zero;
        spawner.initialOffset = initialOffset ?? Vector3.Zero;
        return spawner;
    }

    /// <summary>An obstacle spawner with one layout of the given slots and one group per template list.</summary>
    public static SpawnController ObstacleSpawner(World world, Vector3[] slots, float spacing, float lookAhead, float end,
        float initialCounts, params GameObject[][] groups)
    {
        var go = world.CreateObject("ObstacleSpawner");
        var layout = world.CreateObject("Layout", go.Transform);
        foreach (var slot in slots) world.CreateObject("Slot", layout.Transform).Transform.LocalPosition = slot;
        var spawner = go.AddComponent<SpawnController>();
        spawner.isObstacle = true;
        spawner.obsContainer = new[] { layout.Transform };
        for (int g = 0; g < groups.Length; g++)
            spawner.obsList.Add(new ObstaclesList { obsList = groups[g].ToList(), obsParents = world.CreateObject("Group" + g).Transform });
        spawner.spacing = spacing;
        spawner.updateIntervalDis = lookAhead;
        spawner.maxSpawnDis = end;
        spawner.initialCounts = initialCounts;
        return spawner;
    }

    /// <summary>Live (not destroyed) children of a holder, in child order.</summary>
    public static List<GameObject> Placed(Transform holder) =>
        holder.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).ToList();

    public static List<GameObject> Active(Transform holder) => Placed(holder).Where(g => g.ActiveSelf).ToList();
}
