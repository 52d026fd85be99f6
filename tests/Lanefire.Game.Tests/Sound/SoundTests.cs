/*
 * Runs whole levels without a display and checks the sounds through the play counts that the
 * world's audio keeps per clip. Level builds the world, registers the game's content, lets the
 * caller change the audio and only then loads the scene; an AutoPlayer may feed the input. Tests
 * step until GameManager.instance leaves the Playing state, then compare counts, or compare a text
 * summary of two runs. The last two tests cover the sound keys and the clips' own samples.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Sound;

/// <summary>The game's sounds: what they are, when the level plays them, and the sound keys.</summary>
[Collection(SceneCollection.Name)]
public class SoundTests
{
    /// <summary>
    /// Four minutes at 30 frames per second, so a run that never ends fails instead of hanging.
    /// </summary>
    private const int FrameCap = 30 * 240;

    private static (World World, HeadlessHost Host) Level(int seed, bool autoplay, Action<World>? before = null)
    {
        var world = new World(seed: seed);
        LevelBuilder.Register(world);
        // Runs after registration, when the clips exist, and before the scene loads, so muting or
        // clearing covers whatever the scene plays from its start.
        before?.Invoke(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        if (autoplay) host.Script = new AutoPlayer(world).Feed;
        return (world, host);
    }

    /// <summary>
    /// Reads the class-wide instance, so it speaks of the scene loaded last; two levels can't be
    /// followed side by side.
    /// </summary>
    private static bool Ended => GameManager.instance.gameState != GameState.Playing;

    /// <summary>
    /// A snapshot keyed by clip name; two clips of one name would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, int> Counts(World world) => world.Audio.Clips.ToDictionary(c => c.Name, c => c.Played);

    [Fact]
    public void A_seeded_scripted_run_plays_every_sound_and_one_shot_per_volley()
    {
        var (world, host) = Level(seed: 3, autoplay: true);
        var shot = world.Audio.Find(Sfx.Shot)!;
        var last = Counts(world);
        for (int f = 0; f < FrameCap && !Ended; f++)
        {
            host.Step();
            var now = Counts(world);
            // Comparing neighbouring snapshots limits what a single frame may add: one shot at
            // most, and for any clip no more than its voice limit. Totals alone wouldn't show a
            // burst.
            Assert.InRange(now[Sfx.Shot] - last[Sfx.Shot], 0, 1);
            foreach (var clip in world.Audio.Clips) Assert.InRange(now[clip.Name] - last[clip.Name], 0, clip.VoiceLimit);
            last = now;
        }
        Assert.True(Ended, "the run never ended");

        var gm = GameManager.instance;
        bool won = gm.gameState == GameState.Completed;
        string ending = won ? Sfx.Fanfare : Sfx.Crash, other = won ? Sfx.Crash : Sfx.Fanfare;
        var counts = Counts(world);
        // The sound of the outcome that didn't happen is left out, as a run ends in either the
        // fanfare or the crash and not both.
        var missing = Sfx.Effects.Where(n => n != other && counts[n] == 0).ToList();
        Assert.True(missing.Count == 0, "never played: " + string.Join(", ", missing));
        Assert.Equal(1, counts[ending]);
        Assert.Equal(0, counts[other]);
        // Exactly one play means that the loop was started once and not again during the run.
        Assert.Equal(1, counts[Sfx.Loop]);
        Assert.Null(world.Audio.Music); // the loop gave way to the ending
        // every volley sounded once: a shot per gun would be four times as many
        Assert.True(gm.Stats.volleys > 100, $"{gm.Stats.volleys} volleys");
        Assert.Equal(gm.Stats.volleys, shot.Played);
        Assert.True(PlayerMovement.instance.LineupGuns.Count > 1, "the lineup grew, so one shot per gun would show");
    }

    [Fact]
    public void An_idle_runner_crashes_into_the_wall_without_a_fanfare()
    {
        var (world, host) = Level(seed: 2, autoplay: false);
        // No script is set, so nothing steers; the runner goes straight ahead until the level
        // fails it.
        Assert.True(host.StepUntil(() => Ended, FrameCap), "the idle run never ended");
        Assert.Equal(GameState.Failed, GameManager.instance.gameState);
        var counts = Counts(world);
        Assert.Equal(1, counts[Sfx.Crash]);
        Assert.Equal(0, counts[Sfx.Fanfare]);
        Assert.Null(world.Audio.Music);
    }

    /// <summary>How a run ended, in enough detail to tell two runs apart.</summary>
    private static string PlayToEnd(int seed, Action<World> sound)
    {
        var (world, host) = Level(seed, autoplay: true, sound);
        host.StepUntil(() => Ended, FrameCap);
        var gm = GameManager.instance;
        var s = gm.Stats;
        var p = PlayerMovement.instance.Transform.Position;
        // The closing random draw exposes a sound path that used up random numbers, even if
        // nothing else had changed yet. The R format keeps each float's full precision, so the
        // smallest drift shows.
        return $"{gm.gameState} frames={world.Clock.FrameCount} cash={gm.CashValue} gates={s.gatesPassed} rocks={s.rocksBroken} " +
               $"crafted={s.gunsCrafted} volleys={s.volleys} at=({p.X:R},{p.Z:R}) next={world.Random.Range(0, int.MaxValue)}";
    }

    [Fact]
    public void A_seeded_run_is_the_same_run_with_sound_muted_or_without_any()
    {
        string heard = PlayToEnd(4, _ => { });
        string muted = PlayToEnd(4, w => w.Audio.Muted = true);
        string none = PlayToEnd(4, w => w.Audio.Clear());
        // Equality with both runs means that play depends neither on hearing a sound nor on a clip
        // being there to play.
        Assert.Equal(heard, muted);
        Assert.Equal(heard, none);
    }

    [Fact]
    public void M_mutes_and_the_volume_keys_step_by_a_tenth_unmute_and_outlive_a_reload()
    {
        var (world, host) = Level(seed: 1, autoplay: false);
        var audio = world.Audio;
        var pressed = new List<Key>();
        host.Script = (input, _) =>
        {
            // All three keys are fed on each frame, as down or up, so a key missing from the list
            // is released.
            foreach (var k in (Key[])[Key.M, Key.Minus, Key.Equal]) input.FeedKey(k, pressed.Contains(k));
        };
        // The note is looked up on each call, because the reload further down replaces the scene's
        // objects.
        string Note() => world.Find("SoundNote")!.GetComponentInChildren<TextLabel>()!.Text;
        float NoteAlpha() => world.Find("SoundNote")!.GetComponent<PanelGroup>()!.Alpha;
        void Press(Key key)
        {
            pressed.Add(key);
            host.Step();
            pressed.Clear();
            // The second frame lets the key go. Without it, repeated presses would look like one
            // long hold.
            host.Step();
        }

        host.Step();
        Assert.Equal(0f, NoteAlpha());
        Press(Key.M);
        Assert.True(audio.Muted);
        Assert.Equal("Sound off", Note());
        Assert.Equal(1f, NoteAlpha());
        Press(Key.M);
        Assert.False(audio.Muted);
        Assert.Equal("Sound on", Note());

        // Mutes first, so the single step down has to do two things: unmute, and take the volume
        // from 1 to 0.9.
        Press(Key.M);
        Press(Key.Minus);
        Assert.False(audio.Muted); // a volume key brings the sound back
        Assert.Equal(0.9f, audio.Volume, 4);
        Assert.Equal("Volume 90%", Note());
        // Twelve steps from 0.9 would reach -0.3; the volume stops at 0, and the three steps up
        // then count from there.
        for (int i = 0; i < 12; i++) Press(Key.Minus);
        Assert.Equal(0f, audio.Volume);
        Assert.Equal("Volume 0%", Note());
        for (int i = 0; i < 3; i++) Press(Key.Equal);
        Assert.Equal(0.3f, audio.Volume, 4);

        host.Step(45); // the note fades after a second and a bit
        Assert.Equal(0f, NoteAlpha());

        // This press shows the note again, so its alpha of 0 after the reload is a real change.
        // The muted state and volume live in the world's audio, not the scene, and stay.
        Press(Key.M);
        world.LoadScene(LevelBuilder.SceneIndex);
        host.Step(2);
        Assert.True(audio.Muted);
        Assert.Equal(0.3f, audio.Volume, 4);
        Assert.Equal(0f, NoteAlpha());
    }

    [Fact]
    public void Every_sound_is_made_once_per_world_short_audible_and_under_full_scale()
    {
        var world = new World(1);
        LevelBuilder.Register(world);
        var first = world.Audio.Clips.ToList();
        LevelBuilder.Register(world);
        Assert.Equal(first, world.Audio.Clips); // the same clips: a second registration makes none

        // Both sides are sorted, so order is free, but a missing, extra or doubled clip fails.
        Assert.Equal(Sfx.Effects.Append(Sfx.Loop).Order(), first.Select(c => c.Name).Order());
        foreach (var clip in first)
        {
            float peak = clip.Samples.Max(MathF.Abs);
            // The root mean square measures loudness over the whole clip; a lone click in silence
            // could have a high peak and still fail here.
            double rms = Math.Sqrt(clip.Samples.Average(v => (double)v * v));
            Assert.True(peak <= 0.9f, $"{clip.Name} peaks at {peak}");
            Assert.True(rms > 0.03, $"{clip.Name} is nearly silent (rms {rms:F3})");
            Assert.True(clip.Loops == (clip.Name == Sfx.Loop), clip.Name);
            if (!clip.Loops) Assert.True(clip.Duration <= 2f, $"{clip.Name} lasts {clip.Duration} s");
        }
        var loop = world.Audio.Find(Sfx.Loop)!;
        Assert.InRange(loop.Duration, 2f, 10f);
        Assert.True(loop.Volume < 0.5f, "the background loop stays quiet");
    }
}
