using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A wall of coloured bricks, one per direct child. Each bullet knocks a random brick out; after
/// enough hits the rest of the wall blows apart. A runner who meets it first is knocked back.
/// </summary>
public sealed class BricksObstacle : Component
{
    /// <summary>Each brick takes one of these at random.</summary>
    public Color[] brickCols = Array.Empty<Color>();

    /// <summary>Bricks left standing when the wall blows apart are drawn in [min, max).</summary>
    public int minRemaining = 6;
    public int maxRemaining = 12;

    internal bool completed;

    private List<GameObject> bricks = new();

    // each standing brick's pop flash, beside it in the same order, made with the wall's set-up
    private List<FlashBlink> flashes = new();
    private int remainingBricks;
    private int curDamageCount;
    private int totalBricks;

    /// <summary>Bricks still standing in the wall.</summary>
    internal IReadOnlyList<GameObject> Bricks => bricks;

    internal int RemainingBricks => remainingBricks;
    internal int TotalBricks => totalBricks;
    internal int DamageCount => curDamageCount;

    /// <summary>The bullet hit that blows the wall apart (the first one when this is 1 or less).</summary>
    internal int BreakHit => Math.Max(1, totalBricks - remainingBricks);

    protected override void OnFirstFrame()
    {
        bricks = new List<GameObject>();
        flashes = new List<FlashBlink>();
        remainingBricks = World.Random.Range(minRemaining, maxRemaining);
        var children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var brick = children[c].GameObject;
            bricks.Add(brick);
            flashes.Add(new FlashBlink(this));
            int i = World.Random.Range(0, brickCols.Length);
            brick.GetComponent<MeshRenderer>()!.Material.Color = brickCols[i];
        }
        totalBricks = bricks.Count;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Bullet"))
        {
            curDamageCount++;
            go.GetComponent<Bullet>()!.Deactivate(false);
            if (curDamageCount < totalBricks - remainingBricks)
            {
                int i = World.Random.Range(0, bricks.Count);
                FlyBrick(bricks[i], flashes[i], false);
                bricks.RemoveAt(i);
                flashes.RemoveAt(i);
                World.Audio.Play(Sfx.Bricks, 0.6f);
            }
            else
            {
                GetComponent<Collider>()!.Enabled = false;
                completed = true;
                for (int i = 0; i < bricks.Count; i++) FlyBrick(bricks[i], flashes[i], true);
                World.Audio.Play(Sfx.Bricks, 1f, 0.8f);
                ParticleSpawner.instance.SpawnFX(ParticleTypes.SmokeFX, Transform.Position + Vector3.UnitY);
            }
        }
        else if (go.CompareTag("Player"))
        {
            GetComponent<Collider>()!.Enabled = false;
            PlayerMovement.instance.IncWeapon(1);
            PlayerMovement.instance.KnockBack();
        }
    }

    private void FlyBrick(GameObject brick, FlashBlink flash, bool isExplosive)
    {
        var body = brick.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.UseGravity = true;
        var wall = Transform.Position;
        body.AddExplosionForce(400f, new Vector3(wall.X, wall.Y - 1f, wall.Z - 1f), 7f, 0f, ForceMode.Force);
        body.AddTorque(new Vector3(100f, 100f, 100f), ForceMode.Force);
        Destroy(brick, 3f);

        // A knocked-out brick pops: a white flash, and chips where it sat (the blast has its own smoke).
        StartRoutine(flash.Set(brick.Transform, 4f, 0.8f, 0f, brick.GetComponent<MeshRenderer>()!.Material));
        if (!isExplosive) ParticleSpawner.instance.SpawnFX(ParticleTypes.RockFX, brick.Transform.Position);
    }
}
