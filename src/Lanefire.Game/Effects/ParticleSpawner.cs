using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>One effect type's template, holder and pool of idle instances.</summary>
[CopiedByValue]
public class ParticleContainerData
{
    public ParticleTypes parType;

    /// <summary>The effect's design; its root carries the particle system that is played.</summary>
    public GameObject parFX = null!;

    /// <summary>Parent of this record's holder object.</summary>
    public Transform mainContainer = null!;

    /// <summary>Made at start; every instance of this effect lives under it.</summary>
    public Transform particleParent = null!;

    /// <summary>Idle instances: taken from the front, returned at the back.</summary>
    public List<ParticleSystem> collectionFX = new();

    /// <summary>Instances made at start, so the first few shows of a rare effect (a crate's splinters) copy nothing in their frame.</summary>
    public int readyAtStart;

    /// <summary>Make this record's holder and an empty pool.</summary>
    public void SetParData()
    {
        var holder = mainContainer.World.CreateObject(parType.ToString(), mainContainer);
        particleParent = holder.Transform;
        collectionFX = new List<ParticleSystem>();
    }
}

/// <summary>Shows one-shot effects by type from per-type pools of finished instances.</summary>
public sealed class ParticleSpawner : Component
{
    public const string MissingTypeLine = "Particle not initialized in inspector";

    public static ParticleSpawner instance = null!;

    public ParticleContainerData[] parContainer = Array.Empty<ParticleContainerData>();

    protected override void OnCreate()
    {
        instance = this;
        for (int i = 0; i < parContainer.Length; i++)
        {
            var record = parContainer[i];
            record.SetParData();
            for (int n = 0; n < record.readyAtStart; n++) record.collectionFX.Add(MakeOne(record));
        }
    }

    /// <summary>Show one effect of the type at a world position, at the template's emission rate.</summary>
    public void SpawnFX(ParticleTypes parType, Vector3 position) => SpawnParticle(parType, position, float.PositiveInfinity);

    /// <summary>The same, with the emission rate multiplier set to the template's times <paramref name="parCount"/>.</summary>
    public void SpawnFX(ParticleTypes parType, Vector3 position, int parCount) => SpawnParticle(parType, position, parCount);

    private void SpawnParticle(ParticleTypes parType, Vector3 position, float parCount)
    {
        ParticleContainerData? record = null;
        for (int i = 0; i < parContainer.Length; i++)
        {
            if (parContainer[i].parType == parType)
            {
                record = parContainer[i];
                break;
            }
        }
        if (record == null)
        {
            World.LogError(MissingTypeLine);
            return;
        }

        ParticleSystem fx;
        if (record.collectionFX.Count > 0)
        {
            fx = record.collectionFX[0];
            record.collectionFX.RemoveAt(0);
        }
        else
        {
            fx = Grow(record);
        }

        fx.Transform.Position = position;
        var auto = fx.GetComponent<AutoDestructParticle>()!;
        auto.myContainer = record;
        auto.playPar = true;
        if (!float.IsPositiveInfinity(parCount))
            fx.RateOverTimeMultiplier = record.parFX.GetComponent<ParticleSystem>()!.RateOverTimeMultiplier * parCount;
        fx.GameObject.SetActive(true);
    }

    /// <summary>
    /// The pool is dry: make as many new instances as there are already (at least one), so a
    /// pool that keeps running dry stops doing so after a few frames. The first is returned for
    /// use, the rest wait in the pool, switched off.
    /// </summary>
    private ParticleSystem Grow(ParticleContainerData record)
    {
        int block = Math.Max(1, record.particleParent.ChildCount);
        ParticleSystem first = null!;
        for (int i = 0; i < block; i++)
        {
            var fx = MakeOne(record);
            if (i == 0) first = fx;
            else record.collectionFX.Add(fx);
        }
        return first;
    }

    /// <summary>A new instance under the record's holder, switched off.</summary>
    private ParticleSystem MakeOne(ParticleContainerData record) =>
        IsPlainEffect(record.parFX) ? ClonePlain(record.parFX, record.particleParent) : CopyGeneral(record.parFX, record.particleParent);

    /// <summary>
    /// An effect that is one object with a particle system (and its return-to-pool part) is cloned
    /// by hand, with what a copy keeps: name, tag, layer, local pose, the authored settings and the
    /// parts' switches. The general copy walks fields by reflection, too slow for a frame of hits.
    /// </summary>
    internal static bool IsPlainEffect(GameObject template)
    {
        if (template.Transform.ChildCount != 0) return false;
        int systems = 0;
        foreach (var c in template.Components)
        {
            if (c is Transform) continue;
            if (c is ParticleSystem) systems++;
            else if (c is not AutoDestructParticle) return false;
        }
        return systems == 1;
    }

    private ParticleSystem ClonePlain(GameObject template, Transform parent)
    {
        var go = World.CreateObject(template.Name, parent);
        go.SetActive(false);
        go.Tag = template.Tag;
        go.Layer = template.Layer;
        var from = template.Transform;
        go.Transform.LocalPosition = from.LocalPosition;
        go.Transform.LocalRotation = from.LocalRotation;
        go.Transform.LocalScale = from.LocalScale;
        var source = template.GetComponent<ParticleSystem>()!;
        var fx = go.AddComponent<ParticleSystem>();
        fx.CopySettingsFrom(source);
        fx.Enabled = source.Enabled;
        var auto = go.AddComponent<AutoDestructParticle>();
        var sourceAuto = template.GetComponent<AutoDestructParticle>();
        if (sourceAuto != null) auto.Enabled = sourceAuto.Enabled;
        return fx;
    }

    private ParticleSystem CopyGeneral(GameObject template, Transform parent)
    {
        var copy = Instantiate(template, parent);
        var fx = copy.GetComponent<ParticleSystem>()!;
        copy.SetActive(false);
        if (copy.GetComponent<AutoDestructParticle>() == null) copy.AddComponent<AutoDestructParticle>();
        return fx;
    }
}

/// <summary>Starts its effect when asked and puts the instance back into its pool once it has stopped.</summary>
public sealed class AutoDestructParticle : Component
{
    /// <summary>Start the particle system on the next frame.</summary>
    public bool playPar;

    /// <summary>The pool this instance returns to.</summary>
    public ParticleContainerData myContainer = null!;

    private ParticleSystem parSystem = null!;

    protected override void OnFirstFrame()
    {
        parSystem = GetComponent<ParticleSystem>()!;
    }

    protected override void OnFrame()
    {
        if (playPar && !parSystem.IsPlaying)
        {
            playPar = false;
            parSystem.Play();
            return;
        }
        if (!parSystem.IsPlaying) DeActivate();
    }

    /// <summary>
    /// Back to the pool. An instance that is already there (switched off) is not added again:
    /// a double entry would later hand one instance to two spawns.
    /// </summary>
    internal void DeActivate()
    {
        if (!GameObject.ActiveSelf) return;
        myContainer.collectionFX.Add(parSystem);
        GameObject.SetActive(false);
    }
}
