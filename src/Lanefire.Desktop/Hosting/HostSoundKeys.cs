using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// M, − and = in the frames where the game does not read them: while paused (no step runs to
/// see them, and the frame that resumes keeps its presses from the game), or while a scripted
/// player or a replay plays (the game is fed none of the devices' keys). They change the sound
/// as the game's <see cref="SoundControls"/> does, and leave the same note, timed by the real
/// clock since the game's may stand still. Each press is answered once, here or by the game.
/// </summary>
public sealed class HostSoundKeys
{
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The last note's text, or null before any.</summary>
    public string? NoteText { get; private set; }

    /// <summary>Answers this frame's sound keys; <paramref name="now"/> is the host's clock in seconds.</summary>
    public void Answer(in HostFrame frame, AudioSystem audio, double now)
    {
        string? note = null;
        if (frame.PressedKey(Key.M)) note = SoundControls.ToggleMute(audio);
        if (frame.PressedKey(Key.Minus)) note = SoundControls.StepVolume(audio, -SoundControls.VolumeStep);
        if (frame.PressedKey(Key.Equal)) note = SoundControls.StepVolume(audio, SoundControls.VolumeStep);
        if (note is null) return;
        NoteText = note;
        _shownAt = now;
    }

    /// <summary>The note's opacity at <paramref name="now"/>: 0 once it has faded, or before any.</summary>
    public float NoteAlpha(double now) => NoteText is null ? 0f : SoundControls.NoteAlpha((float)(now - _shownAt));
}
