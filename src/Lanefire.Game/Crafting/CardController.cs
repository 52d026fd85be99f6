using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A card on the track: bullets fill its visual level by level; when the last level is full,
/// or the runner touches it, it jumps to the side lane and glides along it to the collector.
/// </summary>
public sealed class CardController : Component, ISpendable
{
    /// <summary>Where released cards land: world x and y of the side lane.</summary>
    public static readonly Vector2 SideLane = new(-6f, 0.83f);

    /// <summary>How far along z a released card lands beyond where it was.</summary>
    public const float ReleaseAdvance = 8f;

    /// <summary>True when position and visual are already decided (a crate's card); false in track templates.</summary>
    public bool posSet;

    /// <summary>The card sweeps from side to side.</summary>
    public bool isMoveable;

    /// <summary>Half-width of the random placement and of the sweep, world x.</summary>
    public float boundaryX;

    public float moveSpeed;
    public float sideTrackSpeed;

    /// <summary>Once shot, the card retreats forward.</summary>
    public bool isMoveZ;

    /// <summary>How far the card retreats from its z at the first hit.</summary>
    public float maxZMove;

    public float moveSpeedZ;

    /// <summary>Sweep direction: +1 toward +x, −1 toward −x.</summary>
    public int dir = 1;

    /// <summary>The card visual (a child).</summary>
    public CardObject card = null!;

    private bool shooted;
    private float startMoveZ;
    private Vector3 pos;
    private Vector3 orgScale;
    private bool released;

    // each hit starts it again
    private readonly ScaleSwell swell;

    public CardController() => swell = new ScaleSwell(this);

    /// <summary>True once the card has left the track and lies on the side lane.</summary>
    public bool Released => released;

    /// <summary>A card that has left the track, or is on its way, never goes back into a track pool.</summary>
    bool ISpendable.Spent => released;

    internal bool Shooted => shooted;

    /// <summary>Gives the controller its visual: a copy of <paramref name="cardObj"/> as a child at the controller's origin.</summary>
    public void SpawnCard(CardObject cardObj)
    {
        card = Instantiate(cardObj, Transform);
        card.Transform.LocalPosition = Vector3.Zero;
        card.Transform.LocalScale = Vector3.One;
    }

    protected override void OnFirstFrame()
    {
        pos = Transform.Position;
        orgScale = Transform.LocalScale;
        var random = World.Random;
        if (!posSet)
        {
            SpawnCard(GameManager.instance.GetCardObject());
            posSet = true;
            isMoveable = random.Value < 0.5f;
            if (isMoveable)
            {
                isMoveZ = random.Value < 0.5f;
                SweepStart();
            }
            else
            {
                pos.X = random.Range(-boundaryX, boundaryX);
            }
        }
        else if (isMoveable)
        {
            SweepStart();
        }
        Transform.Position = pos;
    }

    private void SweepStart()
    {
        // Slightly more often to the right: the draw spans [−2, 2.5].
        dir = World.Random.Range(-2f, 2.5f) >= 0f ? 1 : -1;
        pos.X *= 0.2f;
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.FrameTime;
        if (released)
        {
            pos.Z += sideTrackSpeed * dt;
            pos.Y = Transform.Position.Y;
            Transform.Position = pos;
            return;
        }
        if (!isMoveable) return;

        // Follow the placed z: a card that comes back out of the recycle pool is placed anew,
        // and must not sweep back to where it stood in its last life.
        pos.Z = Transform.Position.Z;
        Sweep.Step(ref pos, ref dir, dt, moveSpeed, boundaryX, isMoveZ && shooted && pos.Z - startMoveZ < maxZMove, moveSpeedZ);
        Transform.Position = new Vector3(pos.X, Transform.Position.Y, pos.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (released) return;
        var go = other.GameObject;
        if (go.CompareTag("Bullet"))
        {
            StartRoutine(swell.Set(Transform, orgScale, 0.1f, 4f));
            go.GetComponent<Bullet>()!.Deactivate(false);
            if (!shooted) startMoveZ = Transform.Position.Z;
            shooted = true;
            if (card.Fill(0.1f)) StartRoutine(MoveSideWays());
        }
        else if (go.CompareTag("Player"))
        {
            StartRoutine(MoveSideWays());
        }
    }

    private IEnumerator MoveSideWays()
    {
        isMoveable = false;
        var collider = GetComponent<Collider>()!;
        collider.Enabled = false;
        World.Audio.Play(Sfx.Whoosh);
        yield return Wait.NextFrame;

        // From where the card stands now: a card out of the recycle pool was placed anew.
        var curve = GameManager.instance.popCurve;
        yield return ExtensionMethod.MoveObjectXYZ(Transform, new Vector3(SideLane.X, SideLane.Y, Transform.Position.Z + ReleaseAdvance),
            Rotation.Euler(90f, 0f, 0f), 2f, true, curve, curve, curve, new Vector3(0f, 5f, 0f), null);

        pos = Transform.Position;
        collider.Enabled = true;
        released = true;
    }
}
