using System.Globalization;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Keeps one stream of track content laid out ahead of the runner: a linear stream of items
/// copied in turn from <see cref="spawnItem"/>, or obstacle sets laid on the slots of a layout
/// from groups that never serve two sets in a row. Objects come from a recycle pool when one is
/// free and are copied from their template otherwise.
/// </summary>
public sealed class SpawnController : Component
{
    private Transform player = null!;
    private Transform spawnContainer = null!;

    /// <summary>Sets placed before the first frame (compared as a float: 2.5 places three).</summary>
    public float initialCounts = 1f;

    /// <summary>Gap along z between consecutive items or sets.</summary>
    public float spacing;

    /// <summary>Where the first item or set goes; its x and y stay the base of every later one.</summary>
    public Vector3 initialOffset;

    /// <summary>Item mode: templates used in order, then again from the start.</summary>
    public GameObject[] spawnItem = Array.Empty<GameObject>();

    /// <summary>Item mode: items in one set.</summary>
    public int maxCount;

    /// <summary>No set is started once the end of what is placed plus <see cref="spacing"/> reaches this z.</summary>
    public float maxSpawnDis;

    /// <summary>Look-ahead: a set is started while the end of what is placed is less than this far ahead of the runner.</summary>
    public float updateIntervalDis;

    /// <summary>Item mode: x and y are half-widths of the random offset of each item; z is an extra gap in every advance.</summary>
    public Vector3 randMax;

    /// <summary>True: skip zones do not apply to this spawner.</summary>
    public bool excludeSkip;

    public bool isObstacle;

    /// <summary>Obstacle mode: layouts; the first one's children are the slots of every set.</summary>
    public Transform[] obsContainer = Array.Empty<Transform>();

    /// <summary>Obstacle mode: the groups.</summary>
    public List<ObstaclesList> obsList = new();

    /// <summary>Item mode: this spawner's recycle pool.</summary>
    public List<Transform> pooledList = new();

    /// <summary>
    /// Copies of each template made ahead, once the first sets are laid, for when a pool is empty
    /// later: what copying would cost in the middle of a run is paid at the start instead.
    /// </summary>
    public int sparesPerTemplate;

    // the copies made ahead, by template; placed exactly as a copy made then would be
    private readonly Dictionary<GameObject, List<ReadyCopy>> spares = new(ReferenceEqualityComparer.Instance);

    private Vector3 lastPos;
    private bool neverSpawned;
    private int linearSpawnInd;
    private int countperSet;
    private int obsType;
    private int lastObsType;

    /// <summary>Base position of the latest item or set.</summary>
    public Vector3 nextPos;

    /// <summary>End of what has been placed so far.</summary>
    public Vector3 LastPos => lastPos;

    /// <summary>Obstacle mode: the group of the set placed last.</summary>
    internal int LastObsType => lastObsType;

    protected override void OnFirstFrame()
    {
        player = PlayerMovement.instance.Transform;
        spawnContainer = Transform;
        for (float i = 0f; i < initialCounts; i += 1f) SpawnSet();
        MakeSpares();
    }

    private void MakeSpares()
    {
        if (sparesPerTemplate <= 0) return;
        if (isObstacle)
            foreach (var group in obsList)
                foreach (var template in group.obsList) MakeSpares(template);
        else
            foreach (var template in spawnItem) MakeSpares(template);
    }

    private void MakeSpares(GameObject template)
    {
        if (spares.ContainsKey(template)) return; // a template in two groups shares its spares
        var ready = new List<ReadyCopy>(sparesPerTemplate);
        for (int i = 0; i < sparesPerTemplate; i++) ready.Add(World.CopyAhead(template));
        spares.Add(template, ready);
    }

    /// <summary>Copies made ahead that are still waiting, over all templates.</summary>
    internal int SparesLeft
    {
        get
        {
            int n = 0;
            foreach (var list in spares.Values) n += list.Count;
            return n;
        }
    }

    protected override void OnFrame()
    {
        if (lastPos.Z - player.Position.Z < updateIntervalDis && lastPos.Z + spacing < maxSpawnDis)
            SpawnSet();
    }

    private void SpawnSet()
    {
        if (isObstacle) SpawnObstacle();
        else SpawnItem();
    }

    // ----- item mode -----

    private void SpawnItem()
    {
        countperSet = 0;
        while (countperSet < maxCount)
        {
            var template = spawnItem[linearSpawnInd];
            var obj = SetPool(template, spawnContainer, pooledList, false);
            SetSpawnPos(obj);
            linearSpawnInd = (linearSpawnInd + 1) % spawnItem.Length;
            lastPos = nextPos;
            countperSet++;
        }
    }

    private void SetSpawnPos(GameObject obj)
    {
        obj.SetActive(false);
        var random = World.Random;
        float rx = random.Range(-randMax.X, randMax.X);
        float ry = random.Range(-randMax.Y, randMax.Y);
        var template = spawnItem[linearSpawnInd];
        if (!neverSpawned)
        {
            neverSpawned = true;
            nextPos = initialOffset;
        }
        else
        {
            float size = template.GetComponent<MeshRenderer>()!.WorldBounds.Size.Z;
            nextPos = lastPos + new Vector3(0f, 0f, spacing + size + randMax.Z);
        }

        if (CheckSkippable(obj)) return;
        obj.Transform.SetPositionAndRotation(new Vector3(nextPos.X + rx, nextPos.Y + ry, nextPos.Z), template.Transform.Rotation);
        obj.SetActive(true);
    }

    // ----- obstacle mode -----

    private void SpawnObstacle()
    {
        if (!neverSpawned)
        {
            neverSpawned = true;
            nextPos = initialOffset;
            lastPos = initialOffset - new Vector3(0f, 0f, spacing);
        }
        nextPos = lastPos + new Vector3(0f, 0f, spacing);
        SetObstacles(obsContainer[0]);
        lastObsType = obsType;
        obsType = GetObsInd();
    }

    private void SetObstacles(Transform layout)
    {
        var g = obsList[obsType];
        float maxZ = 0f;
        for (int k = 0; k < layout.ChildCount; k++)
        {
            var slot = layout.GetChild(k);
            var template = g.obsList[World.Random.Range(0, g.obsList.Count)];
            var obj = SetPool(template, g.obsParents, g.obsPooledList, false);
            var local = slot.LocalPosition;
            if (local.Z > maxZ) maxZ = local.Z;
            if (CheckSkippable(obj)) continue;
            obj.Transform.Position = local + nextPos + new Vector3(0f, template.Transform.Position.Y, 0f);
            obj.SetActive(true);
        }
        lastPos = nextPos + new Vector3(0f, 0f, maxZ);
    }

    /// <summary>The group for the next set: any group but the one just used.</summary>
    public int GetObsInd()
    {
        // the draw from the groups left once the last one is set aside, without making that list
        int count = obsList.Count;
        bool setAside = lastObsType >= 0 && lastObsType < count;
        int pick = World.Random.Range(0, setAside ? count - 1 : count);
        return setAside && pick >= lastObsType ? pick + 1 : pick;
    }

    // ----- shared -----

    /// <summary>Destroys <paramref name="obj"/> when the current base lies in a skip zone; true if it did.</summary>
    private bool CheckSkippable(GameObject obj)
    {
        if (excludeSkip) return false;
        var gm = GameManager.instance;
        if (!gm.skipZ) return false;
        float margin = isObstacle ? 10f : 0f;
        for (int i = 0; i < gm.skipStartZ.Length; i++)
        {
            if (nextPos.Z > gm.skipStartZ[i] - margin && nextPos.Z < gm.skipEndZ[i] + margin)
            {
                Destroy(obj);
                return true;
            }
        }
        return false;
    }

    /// <summary>The front of the pool, or a new inactive copy of the template that will return to that pool.</summary>
    private GameObject SetPool(GameObject template, Transform parent, List<Transform>? pool, bool skipPool)
    {
        pool ??= new List<Transform>();
        if (pool.Count > 0 && !skipPool)
        {
            var taken = pool[0];
            pool.RemoveAt(0);
            return taken.GameObject;
        }

        GameObject copy;
        if (spares.TryGetValue(template, out var ready) && ready.Count > 0)
        {
            // a spare keeps its template's name: naming it by the clock would allocate in the frame
            copy = World.Place(ready[^1], parent);
            ready.RemoveAt(ready.Count - 1);
        }
        else
        {
            copy = Instantiate(template, parent);
            copy.Name = template.Name + World.Clock.GameTime.ToString(CultureInfo.InvariantCulture);
        }
        copy.SetActive(false);
        var auto = copy.GetComponent<AutoDestruct>();
        if (auto != null) auto.poolList = pool;
        return copy;
    }
}
