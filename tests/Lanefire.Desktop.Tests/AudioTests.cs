using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lanefire.Desktop.Audio;
using Lanefire.Desktop.Hosting;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The sound device side: the fallback without a device, --mute, and sound reaching a real (file) device.</summary>
[Collection(SessionCollection.Name)]
public class AudioHostTests
{
    [Fact]
    public void WithoutADeviceTheGameSaysSoOnceAndPlaysAWholeRunToItsEnd()
    {
        var lines = new List<string>();
        var session = new GameSession(new Options { Headless = true, Autoplay = true, Seed = 3 }, lines.Add);
        using var audio = RaylibAudio.Open(session.World.Audio, lines.Add, openDevice: () => false);
        session.Stepped += _ => audio.Update();

        HeadlessRunner.Play(session, HeadlessRunner.DefaultFrameLimit, TestContext.Current.CancellationToken);
        audio.Pause();
        Assert.True(audio.Paused);
        audio.Resume();
        Assert.False(audio.Paused);

        Assert.True(session.RunEnded, "the run did not reach its end");
        Assert.False(audio.Ready);
        Assert.Equal([RaylibAudio.NoDeviceLine], lines);
        Assert.True(session.World.Audio.Find(Sfx.Shot)!.Played > 100, "plays are still counted");
    }

    [Fact]
    public void PausingTheSessionHoldsItsSoundAndResumingLetsItGo()
    {
        var session = new GameSession(new Options { Headless = true, Seed = 1 }, _ => { });
        var audio = session.World.Audio;
        var told = new List<bool>();
        audio.PausedChanged += told.Add;

        session.Paused = true;
        session.Paused = true; // told once
        Assert.True(audio.Paused);
        long before = audio.Written;
        Assert.True(audio.Play(Sfx.Click));
        Assert.Equal(before, audio.Written); // counted, but nothing for the device
        session.Paused = false;
        Assert.False(audio.Paused);
        Assert.Equal([true, false], told);
    }

    [Fact]
    public void MuteStartsTheGameWithAllSoundOff()
    {
        var (options, error) = CommandLine.Parse(["--headless", "--mute"]);
        Assert.Null(error);
        Assert.True(options!.Mute);
        Assert.True(new GameSession(options, _ => { }).World.Audio.Muted);
        Assert.False(new GameSession(CommandLine.Parse(["--headless"]).Options!, _ => { }).World.Audio.Muted);
        Assert.Contains("--mute", CommandLine.Usage);
    }

    [Fact]
    public void TheReportCountsEverySoundByName()
    {
        var session = new GameSession(new Options { Headless = true, Autoplay = true, Seed = 3 }, _ => { });
        HeadlessRunner.Play(session, 300, TestContext.Current.CancellationToken);
        using var json = JsonDocument.Parse(session.Report());
        var sounds = json.RootElement.GetProperty("sounds");
        Assert.Equal(session.World.Audio.Clips.Count, sounds.EnumerateObject().Count());
        foreach (var clip in session.World.Audio.Clips) Assert.Equal(clip.Played, sounds.GetProperty(clip.Name).GetInt32());
        Assert.True(sounds.GetProperty(Sfx.Shot).GetInt32() > 10);
        Assert.InRange(json.RootElement.GetProperty("soundSynthesisMs").GetDouble(), 0.01, 10_000);
    }
}

/// <summary>
/// The window with its sound device. ALSA's configuration comes from a temporary home: either a
/// device that cannot open, or ALSA's file output, whose samples a test reads through a pipe (the
/// null device under it has no clock, so a plain file would grow by hundreds of megabytes a second).
/// Without a clock the device also spins as fast as the pipe is read: these run on their own, so
/// that window tests that count drawn frames are not slowed by them.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class WindowSoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>A home whose ALSA default device is <paramref name="pcm"/>; no sound server is reachable.</summary>
    private Dictionary<string, string> Home(string pcm)
    {
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $"pcm.!default {{\n{pcm}\n}}\n");
        return new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server"),
            ["XDG_RUNTIME_DIR"] = _dir,
        };
    }

    [XSessionFact]
    public void WithoutAnAudioDeviceTheWindowSaysSoOnceAndPlaysOn()
    {
        var result = XSession.Run(["--frames", "200", "--lockstep", "--stats"], _dir,
            environment: Home("type hw\ncard 63"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        string all = result.Out + result.Err;
        Assert.Single(Regex.Matches(all, "audio", RegexOptions.IgnoreCase));
        Assert.Contains(RaylibAudio.NoDeviceLine, result.Err);
        Assert.DoesNotContain("ALSA", all);
        using var json = JsonDocument.Parse(result.Out.Trim().Split('\n')[^1]);
        Assert.Equal(200, json.RootElement.GetProperty("frames").GetInt64());
        Assert.True(json.RootElement.GetProperty("sounds").GetProperty(Sfx.Shot).GetInt32() > 0);
    }

    /// <summary>The loudest sample and how many samples were louder than −40 dB, of all the device wrote.</summary>
    private sealed record Heard(float Peak, long Loud, long Samples);

    private (DesktopProgram.Result Result, Heard Heard) RunIntoFileDevice(params string[] args)
    {
        string pipe = Path.Combine(_dir, "samples.pipe");
        if (!File.Exists(pipe)) Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
        var environment = Home($"type file\nslave.pcm \"null\"\nfile \"{pipe}\"\nformat \"raw\"");

        bool stop = false;
        var reader = Task.Factory.StartNew(() =>
        {
            // the device writes 32-bit float samples; it may open the file more than once
            float peak = 0f;
            long loud = 0, count = 0;
            var buffer = new byte[1 << 16];
            while (!Volatile.Read(ref stop))
            {
                using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read);
                int read, carry = 0;
                while ((read = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
                {
                    int total = carry + read, whole = total / 4 * 4;
                    var floats = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
                    foreach (float f in floats)
                    {
                        float a = MathF.Abs(f);
                        if (a > peak) peak = a;
                        if (a > 0.01f) loud++;
                    }
                    count += floats.Length;
                    carry = total - whole;
                    buffer.AsSpan(whole, carry).CopyTo(buffer);
                }
            }
            return new Heard(peak, loud, count);
        }, TaskCreationOptions.LongRunning);

        var result = XSession.Run(args, _dir, environment: environment);
        Volatile.Write(ref stop, true);
        // a reader waiting for the next writer is let go by one that writes nothing
        while (!reader.Wait(200))
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        return (result, reader.Result);
    }

    [XSessionFact]
    public void ShotsReachTheDeviceAndMuteKeepsItSilent()
    {
        var (result, heard) = RunIntoFileDevice("--frames", "20", "--seed", "3", "--stats");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Out}\n{result.Err}");
        Assert.DoesNotContain(RaylibAudio.NoDeviceLine, result.Err);
        using (var json = JsonDocument.Parse(result.Out.Trim().Split('\n')[^1]))
            Assert.True(json.RootElement.GetProperty("sounds").GetProperty(Sfx.Shot).GetInt32() >= 2, result.Out);
        Assert.True(heard.Samples > 100_000, $"the device took only {heard.Samples} samples");
        Assert.True(heard.Peak > 0.05f && heard.Loud > 2000, $"peak {heard.Peak}, {heard.Loud} loud samples of {heard.Samples}");
        Assert.True(heard.Peak <= 1f, $"clipped: peak {heard.Peak}");

        var (mutedResult, mutedHeard) = RunIntoFileDevice("--frames", "20", "--seed", "3", "--mute", "--stats");
        Assert.True(mutedResult.ExitCode == 0, $"exit {mutedResult.ExitCode}\n{mutedResult.Out}\n{mutedResult.Err}");
        Assert.True(mutedHeard.Samples > 100_000, $"the device took only {mutedHeard.Samples} samples");
        Assert.Equal(0f, mutedHeard.Peak);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
