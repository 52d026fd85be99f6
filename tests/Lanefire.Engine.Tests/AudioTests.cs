/*
 * Checks the engine's sound bookkeeping without a sound device: which plays start, which are
 * refused, and what a backend would read. Most tests build a world with one registered clip, step
 * it to advance game time, call Play, and then read the queue through a cursor as a backend does.
 * Game time moves only through Step, so voice lengths and gaps can be worked out in frames of 1/30
 * s.
 */
namespace Lanefire.Engine.Tests;

public class AudioTests
{
    private const float Frame = 1f / 30f;

    /// <summary>A clip of <paramref name="seconds"/> of a constant level, registered with a new world.</summary>
    private static (World World, AudioClip Clip) WorldWith(float seconds = 0.25f, int voices = 4, float gap = 0f, float jitter = 0f, int? seed = 1)
    {
        var world = new World(seed);
        // The cast drops the fraction: 0.25 s gives 5512 samples and 0.001 s gives 22, far shorter
        // than a frame.
        var samples = new float[(int)(seconds * 22050)];
        Array.Fill(samples, 0.5f);
        var clip = new AudioClip("beep", samples, 22050) { VoiceLimit = voices, MinGap = gap, PitchJitter = jitter };
        world.Audio.Add(clip);
        return (world, clip);
    }

    /// <summary>
    /// Reads until the queue has nothing newer. The cursor moves past what was read, so draining
    /// again with the same one yields later plays only.
    /// </summary>
    private static List<SoundPlay> Drain(AudioSystem audio, ref long cursor)
    {
        var plays = new List<SoundPlay>();
        while (audio.Read(ref cursor, out var play)) plays.Add(play);
        return plays;
    }

    [Theory]
    [InlineData(1, 0f, 1)]
    [InlineData(3, 0f, 3)]
    [InlineData(8, 0f, 8)]
    [InlineData(8, 0.02f, 1)] // a gap lets one start per frame, whatever the limit
    public void Fifty_plays_in_one_frame_start_at_most_the_limit(int voices, float gap, int expected)
    {
        var (world, clip) = WorldWith(voices: voices, gap: gap);
        // The only step in this test: all fifty plays share one game time, so no voice can end and
        // no gap can pass between them.
        world.Step(Frame);
        long cursor = 0;
        int started = 0;
        for (int i = 0; i < 50; i++) if (world.Audio.Play("beep")) started++;

        Assert.Equal(expected, started);
        Assert.Equal(expected, clip.Played);
        // Requested counts refused plays as well, while Played counts those that started.
        Assert.Equal(50, clip.Requested);
        Assert.Equal(expected, Drain(world.Audio, ref cursor).Count);
        Assert.Equal(expected, clip.VoicesAt(world.Clock.GameTime));
    }

    [Fact]
    public void A_voice_frees_when_its_sound_has_ended_sooner_at_a_higher_pitch()
    {
        var (world, clip) = WorldWith(seconds: 0.25f, voices: 1);
        world.Step(Frame);
        Assert.True(world.Audio.Play(clip, 1f, 2f)); // 0.125 s at double speed
        world.Step(Frame);
        world.Step(Frame);
        // The refused play must not take or prolong the voice: a fresh 0.25 s from here would
        // still be sounding at the last check.
        Assert.False(world.Audio.Play(clip)); // 0.067 s later: still sounding
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(world.Audio.Play(clip)); // 0.133 s later: over
    }

    [Fact]
    public void The_gap_counts_game_time_between_starts()
    {
        // The clip ends within a frame and four voices are allowed, so only the gap can refuse a
        // play.
        var (world, clip) = WorldWith(seconds: 0.01f, voices: 4, gap: 0.1f);
        var started = new List<long>();
        for (int f = 0; f < 12; f++)
        {
            world.Step(Frame);
            if (world.Audio.Play(clip)) started.Add(world.Clock.FrameCount);
        }
        // 0.1 s is three frames of 1/30 s (with float rounding, the fourth frame at the latest)
        Assert.Equal(started.Count, clip.Played);
        // Twelve frames hold four starts when they come every third frame (1, 4, 7, 10) and three
        // when every fourth (1, 5, 9).
        Assert.InRange(started.Count, 3, 4);
        for (int i = 1; i < started.Count; i++) Assert.InRange(started[i] - started[i - 1], 3, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Muted_or_paused_plays_are_counted_and_limited_but_nothing_reaches_the_device(bool muted, bool paused)
    {
        var (world, clip) = WorldWith(voices: 2);
        world.Audio.Muted = muted;
        world.Audio.Paused = paused;
        world.Step(Frame);
        long cursor = 0;
        for (int i = 0; i < 5; i++) world.Audio.Play(clip);
        // Two of five start, as the limit is two: silence changes what is queued, not what is
        // counted.
        Assert.Equal(2, clip.Played);
        Assert.Empty(Drain(world.Audio, ref cursor));

        world.Audio.Muted = false;
        world.Audio.Paused = false;
        // Ten frames are 0.33 s, longer than the 0.25 s clip, so both voices are free again.
        for (int f = 0; f < 10; f++) world.Step(Frame);
        world.Audio.Play(clip, 0.5f, 1.5f);
        // The cursor has not been reset, so a single play here also shows that the silent ones are
        // not delivered late.
        var heard = Assert.Single(Drain(world.Audio, ref cursor));
        Assert.Same(clip, heard.Clip);
        Assert.Equal((0.5f, 1.5f), (heard.Volume, heard.Pitch));
    }

    [Fact]
    public void A_backend_that_falls_behind_gets_the_latest_plays_only()
    {
        var (world, clip) = WorldWith(seconds: 0.001f, voices: 1);
        long cursor = 0;
        int total = AudioSystem.QueueLength + 40;
        for (int i = 0; i < total; i++)
        {
            world.Step(Frame);
            // The volume carries the play's index, which tells below which plays survived.
            world.Audio.Play(clip, volume: i / (float)total);
        }
        var plays = Drain(world.Audio, ref cursor);
        Assert.Equal(AudioSystem.QueueLength, plays.Count);
        // The 40 oldest plays are lost, so the first one read is number 40, counted from 0.
        Assert.Equal(40 / (float)total, plays[0].Volume, 5);
        // The cursor counts plays since the start, including those it had to skip, and so ends at
        // the total rather than at the queue's length.
        Assert.Equal(total, cursor);
        Assert.False(world.Audio.Read(ref cursor, out _));
    }

    [Fact]
    public void Pitch_jitter_stays_in_its_range_and_leaves_the_games_random_numbers_alone()
    {
        var (withSound, clip) = WorldWith(seconds: 0.001f, voices: 1, jitter: 0.1f, seed: 42);
        var silent = new World(42);
        long cursor = 0;
        var pitches = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            withSound.Step(Frame);
            silent.Step(Frame);
            withSound.Audio.Play(clip);
            pitches.AddRange(Drain(withSound.Audio, ref cursor).Select(p => p.Pitch));
            // Each world draws one number per frame from the same seed. If jitter drew from the
            // game's generator, the two sequences would drift apart.
            Assert.Equal(silent.Random.Range(0, 1_000_000), withSound.Random.Range(0, 1_000_000));
        }
        Assert.Equal(200, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        // The allowed range is 0.2 wide; a spread above 0.15 shows that the pitch really varies
        // and does not merely stay within bounds.
        Assert.True(pitches.Max() - pitches.Min() > 0.15f, $"pitches spread only {pitches.Max() - pitches.Min()}");
    }

    [Fact]
    public void Playing_and_reading_allocate_nothing()
    {
        var (world, clip) = WorldWith(seconds: 0.001f, voices: 3, jitter: 0.05f);
        long cursor = 0;
        // One frame's work along each path: by name, by clip, an unknown name, and reading until
        // empty. Eleven requests meet a limit of three, so refusals are measured too.
        void Frame30()
        {
            world.Step(Frame);
            for (int i = 0; i < 10; i++) world.Audio.Play("beep", 0.8f, 1.2f);
            world.Audio.Play(clip);
            world.Audio.Play("nobody registered this");
            while (world.Audio.Read(ref cursor, out _)) { }
        }
        // The first round may allocate for one-time setup, so it runs before the count is taken.
        Frame30(); // warm up
        // Counts this thread only, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) Frame30();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing because nothing played: 101 rounds of up to three starts can
        // reach 303.
        Assert.True(clip.Played > 100);
    }

    [Fact]
    public void Names_nobody_registered_play_nothing_and_the_loop_is_counted_once_while_it_runs()
    {
        var (world, _) = WorldWith();
        var loop = new AudioClip("music", new float[100], 22050) { Loops = true };
        world.Audio.Add(loop);
        Assert.False(world.Audio.Play("missing"));
        world.Audio.PlayMusic("music");
        // Asking for the music already running neither restarts nor counts it; after StopMusic the
        // same name counts as a new start.
        world.Audio.PlayMusic("music");
        Assert.Same(loop, world.Audio.Music);
        Assert.Equal(1, loop.Played);
        world.Audio.StopMusic();
        Assert.Null(world.Audio.Music);
        world.Audio.PlayMusic("music");
        Assert.Equal(2, loop.Played);
        // A name can be registered once; a second clip under it throws instead of replacing the
        // first.
        Assert.Throws<InvalidOperationException>(() => world.Audio.Add(new AudioClip("music", new float[1], 22050)));
    }

    /// <summary>
    /// NaN needs its own case: it compares false with both bounds, so a plain clamp would let it
    /// through. Here it has to come out as full volume.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_master_volume_stays_between_zero_and_one(float asked, float expected)
    {
        var audio = new World().Audio;
        audio.Volume = asked;
        Assert.Equal(expected, audio.Volume);
    }
}
