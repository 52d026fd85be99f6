using System.Globalization;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// M switches all sound off and on; − and = step the volume down and up. A small note at the
/// top of the screen says what changed, then fades. The settings live in the world's audio, so
/// a reload of the level keeps them.
/// </summary>
public sealed class SoundControls : Component
{
    public const float VolumeStep = 0.1f;

    /// <summary>Seconds the note stays before it fades.</summary>
    public const float NoteTime = 1.2f;

    public PanelGroup? group;
    public TextLabel? label;

    private float shownFor = float.PositiveInfinity;

    protected override void OnFirstFrame()
    {
        if (group != null) group.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        var audio = World.Audio;
        if (input.GetKeyDown(Key.M)) Show(ToggleMute(audio));
        if (input.GetKeyDown(Key.Minus)) Show(StepVolume(audio, -VolumeStep));
        if (input.GetKeyDown(Key.Equal)) Show(StepVolume(audio, VolumeStep));

        if (group == null || float.IsPositiveInfinity(shownFor)) return;
        shownFor += World.Clock.FrameTime;
        group.Alpha = NoteAlpha(shownFor);
        if (group.Alpha <= 0f) shownFor = float.PositiveInfinity;
    }

    /// <summary>What M does: all sound off, or on again; returns the note to show.</summary>
    public static string ToggleMute(AudioSystem audio)
    {
        audio.Muted = !audio.Muted;
        return audio.Muted ? "Sound off" : "Sound on";
    }

    /// <summary>What − and = do: the volume a step down or up; returns the note to show.</summary>
    public static string StepVolume(AudioSystem audio, float step)
    {
        // whole steps, so ten presses always reach the end however it started
        audio.Volume = MathF.Round((audio.Volume + step) / VolumeStep) * VolumeStep;
        // a volume key while muted brings the sound back: the player wants to hear the change
        audio.Muted = false;
        return string.Create(CultureInfo.InvariantCulture, $"Volume {MathUtil.RoundToInt(audio.Volume * 100f)}%");
    }

    /// <summary>The note's opacity <paramref name="shownFor"/> seconds after it was shown: whole, then fading out.</summary>
    public static float NoteAlpha(float shownFor) => MathUtil.Clamp01(1f - (shownFor - NoteTime) / FadeTime);

    /// <summary>Seconds the note takes to fade.</summary>
    public const float FadeTime = 0.3f;

    private void Show(string text)
    {
        if (label != null) label.Text = text;
        shownFor = 0f;
        if (group != null) group.Alpha = 1f;
    }
}
