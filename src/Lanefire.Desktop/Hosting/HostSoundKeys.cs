using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// M, − and = in the frames where the game does not read them: while paused (no step runs to
/// see them, and the frame that resumes keeps its presses from the game), or while a scripted
/// player or a replay plays (the game is fed none of the devices' keys). They change the sound
/// as the game does (<see cref="GameSurface.AnswerSoundKey"/>), and leave the same note, timed by the real
/// clock since the game's may stand still. Each press is answered once, here or by the game.
/// </summary>
public sealed class HostSoundKeys
{
    private static readonly Key[] SoundKeys = [Key.M, Key.Minus, Key.Equal];

    private double _shownAt = double.NegativeInfinity;

    /// <summary>The last note's text, or null before any.</summary>
    public string? NoteText { get; private set; }

    /// <summary>Answers this frame's sound keys; <paramref name="now"/> is the host's clock in seconds.</summary>
    public void Answer(in HostFrame frame, AudioSystem audio, double now)
    {
        string? note = null;
        foreach (var key in SoundKeys)
            if (frame.PressedKey(key)) note = GameSurface.AnswerSoundKey(key, audio);
        if (note is null) return;
        NoteText = note;
        _shownAt = now;
    }

    /// <summary>The note's opacity at <paramref name="now"/>: 0 once it has faded, or before any.</summary>
    public float NoteAlpha(double now) => NoteText is null ? 0f : GameSurface.SoundNoteAlpha((float)(now - _shownAt));
}
