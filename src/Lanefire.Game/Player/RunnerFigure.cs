using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Brings the runner's figure to life: legs and arms swing while it runs, the legs tuck during
/// a knock-back hop, it stands still while crafting and tips over once the run has failed.
/// </summary>
public sealed class RunnerFigure : Component
{
    public PlayerMovement runner = null!;
    public Transform body = null!;
    public Transform legL = null!;
    public Transform legR = null!;
    public Transform armL = null!;
    public Transform armR = null!;

    /// <summary>Leg swing, full strides per second.</summary>
    public float strideRate = 2.6f;

    /// <summary>Leg swing amplitude, degrees.</summary>
    public float strideAngle = 38f;

    private float phase;
    private float fall;

    protected override void OnFrame()
    {
        float dt = World.Clock.FrameTime;
        bool failed = GameManager.instance.gameState == GameState.Failed;
        bool running = GameManager.instance.gameState == GameState.Playing && !runner.IsCrafting && !runner.IsFallingBack;

        float swing = 0f, tuck = 0f;
        if (running)
        {
            phase += dt * strideRate * MathF.Tau;
            swing = MathF.Sin(phase);
        }
        else if (runner.IsFallingBack)
        {
            tuck = 1f;
        }
        else
        {
            phase = 0f;
        }

        legL.LocalRotation = Rotation.Euler(swing * strideAngle - tuck * 50f, 0f, 0f);
        legR.LocalRotation = Rotation.Euler(-swing * strideAngle - tuck * 50f, 0f, 0f);
        // the arms hold the gun: a small counter-swing only
        armL.LocalRotation = Rotation.Euler(-72f - swing * 6f, 30f, 0f);
        armR.LocalRotation = Rotation.Euler(-78f + swing * 6f, 12f, 0f);

        if (failed) fall = MathF.Min(1f, fall + dt * 2.5f);
        float bob = running ? MathF.Abs(MathF.Cos(phase)) * 0.06f : 0f;
        body.LocalPosition = new Vector3(0f, bob, 0f);
        body.LocalRotation = Rotation.Euler(running ? 8f : -80f * fall * fall, 0f, 0f);
    }
}
