using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A crate at a random sideways offset. Bullets squash it until its health is used up; then it
/// bursts into splinters and leaves a weapon or accessory card where it stood. A runner who
/// meets it is damaged.
/// </summary>
public sealed class CrateBox : Component
{
    public float maxHealth;

    /// <summary>Half width of the random sideways offset.</summary>
    public float boundaryX;

    /// <summary>The card design copied when the crate breaks.</summary>
    public CardController cardCon = null!;

    /// <summary>The card contents, one drawn at random.</summary>
    public CardObject[] cardObject = Array.Empty<CardObject>();

    /// <summary>Cards made ahead for crates; the card is copied at the break when null or out of the kind drawn.</summary>
    public CrateCards? cardStock;

    /// <summary>True: keep the authored position.</summary>
    public bool posSet;

    private float health;
    private Vector3 orgScale;

    // each hit starts these again
    private readonly ScaleSquash squash;
    private readonly FlashBlink flash;

    public CrateBox()
    {
        squash = new ScaleSquash(this);
        flash = new FlashBlink(this);
    }

    internal float Health => health;

    // The flash's own material is made with the crate rather than at its first hit.
    protected override void OnCreate() => _ = ExtensionMethod.OwnMaterial(Transform);

    protected override void OnFirstFrame()
    {
        if (!posSet)
        {
            float r = World.Random.Range(-boundaryX, boundaryX);
            Transform.Position += new Vector3(r, 0f, 0f);
            posSet = true;
        }
        health = maxHealth;
        orgScale = Transform.LocalScale;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Player"))
        {
            PlayerMovement.instance.Damage();
            GetComponent<Collider>()!.Enabled = false;
        }
        else if (go.CompareTag("Bullet"))
        {
            var bullet = go.GetComponent<Bullet>()!;
            health -= bullet.bulletData.bulletPower;
            if (health <= 0f)
            {
                ParticleSpawner.instance.SpawnFX(ParticleTypes.WoodFX, bullet.Transform.Position);
                World.Audio.Play(Sfx.Crate);
                var content = cardObject[World.Random.Range(0, cardObject.Length)];
                var card = cardStock != null ? cardStock.Take(content, Transform.Position, cardCon.Transform.Rotation) : null;
                if (card == null)
                {
                    card = Instantiate(cardCon, Transform.Position, cardCon.Transform.Rotation);
                    card.SpawnCard(content);
                }
                card.posSet = true;
                GameObject.SetActive(false);
            }
            else
            {
                StartRoutine(squash.Set(Transform, orgScale, new Vector3(1f, 0f, -1f), 0.1f, 3f, 1));
                // a quick light flash makes each hit read, as the squash alone is subtle
                StartRoutine(flash.Set(Transform, 5f, 0.45f, 0f, null));
            }
            bullet.Deactivate(false);
        }
    }
}
