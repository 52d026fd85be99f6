using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The "Drag to steer" hint at the start of a run. It sways gently to suggest the motion, and
/// fades out for good the first time the player steers (a drag, a finger or the keys), when the
/// runner reaches the crafting table, or when the run stops being played.
/// </summary>
public sealed class SteerHint : Component
{
    public PanelGroup group = null!;
    /// <summary>The part that sways left and right; may be null.</summary>
    public UiRect? swayer;
    public float swayWidth = 60f;
    public float swaySpeed = 2.4f;
    public float fadeTime = 0.35f;

    private bool leaving;
    private float baseX;

    public bool IsLeaving => leaving;

    protected override void OnFirstFrame()
    {
        group.Alpha = 1f;
        if (swayer != null) baseX = swayer.AnchoredPosition.X;
    }

    protected override void OnFrame()
    {
        if (leaving) return;
        if (swayer != null)
        {
            var p = swayer.AnchoredPosition;
            p.X = baseX + MathF.Sin(World.Clock.LevelTime * swaySpeed) * swayWidth;
            swayer.AnchoredPosition = p;
        }
        if (PlayerSteered() || GameManager.instance.gameState != GameState.Playing || PlayerMovement.instance.IsCrafting) Leave();
    }

    private bool PlayerSteered()
    {
        var input = World.Input;
        if (MathF.Abs(input.GetAxis("Horizontal")) > 0.01f) return true;
        return input.TouchCount > 0 && MathF.Abs(input.GetTouch(0).DeltaPosition.X) > 0.5f;
    }

    private void Leave()
    {
        leaving = true;
        StartRoutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        float start = group.Alpha;
        for (float t = 0f; t < fadeTime; t += World.Clock.FrameTime)
        {
            group.Alpha = start * (1f - t / fadeTime);
            yield return null;
        }
        group.Alpha = 0f;
        GameObject.SetActive(false);
    }
}
