using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Plays a stick enemy's animator on its limbs: an idle sway with the gun raised, a recoil on
/// each "Damage" trigger and, once "Die" is set, a fall onto its back with the limbs spread.
/// The limbs flash with the skin, so the whole figure lights up under fire.
/// </summary>
public sealed class StickFigure : Component
{
    public Animator anim = null!;

    /// <summary>Pivot at the feet; tips over on death.</summary>
    public Transform figure = null!;

    public Transform hips = null!;
    public Transform armL = null!;
    public Transform armR = null!;
    public Transform legL = null!;
    public Transform legR = null!;

    /// <summary>The flashing skin and the parts that follow its flash.</summary>
    public SkinnedMeshRenderer skin = null!;
    public MeshRenderer[] flashParts = Array.Empty<MeshRenderer>();

    /// <summary>
    /// The share of the skin's flash the limbs take: they keep some colour, so a figure under
    /// steady fire still stands out from the light track while its body glows white.
    /// </summary>
    public float flashShare = 0.5f;

    /// <summary>Seconds a recoil takes to settle.</summary>
    public float recoilTime = 0.35f;

    /// <summary>Seconds the fall takes.</summary>
    public float fallTime = 0.45f;

    private float recoil;
    private float fall;
    private float phase;
    private float shownFlash;

    /// <summary>0 at rest, 1 at the height of a recoil.</summary>
    internal float Recoil => recoil;

    /// <summary>0 standing, 1 lying down.</summary>
    internal float Fall => fall;

    protected override void OnFirstFrame()
    {
        phase = World.Random.Range(0f, MathF.Tau);
        Pose();
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.FrameTime;
        if (anim.ConsumeTrigger(StickEnemy.DamageParam)) recoil = 1f;
        else recoil = MathF.Max(0f, recoil - dt / recoilTime);
        if (anim.GetBool(StickEnemy.DieParam)) fall = MathF.Min(1f, fall + dt / fallTime);
        if (fall <= 0f) phase += dt * 2.2f;
        Pose();
        FollowFlash();
    }

    private void Pose()
    {
        float sway = MathF.Sin(phase);
        // recoil rises fast and settles smoothly
        float r = recoil * recoil;
        // the fall speeds up like a real topple, with a little bounce at the end
        float f = fall * fall;
        float land = fall >= 1f ? 0f : MathF.Sin(fall * MathF.PI) * 0.08f;

        figure.LocalRotation = Rotation.Euler(88f * f, 0f, 0f);
        figure.LocalPosition = new Vector3(0f, 0.12f * f + land, 0f);

        hips.LocalRotation = Rotation.Euler(sway * 3f + 24f * r, 0f, sway * 2f);
        // gun arm aims at the runner; it kicks up when hurt and flops out when dead
        armR.LocalRotation = Rotation.Euler(90f - 40f * r - 60f * f, 0f, 10f * f + 60f * f);
        armL.LocalRotation = Rotation.Euler(20f + sway * 6f - 50f * r, 0f, -25f - 35f * r - 50f * f);
        legL.LocalRotation = Rotation.Euler(-8f * r, 0f, -6f - 18f * f);
        legR.LocalRotation = Rotation.Euler(10f * r, 0f, 6f + 18f * f);
    }

    private void FollowFlash()
    {
        float flash = skin.Material.Flash;
        if (flash == shownFlash) return;
        shownFlash = flash;
        for (int i = 0; i < flashParts.Length; i++)
            flashParts[i].Material.SetFloat(Material.FlashProperty, flash * flashShare);
    }
}
