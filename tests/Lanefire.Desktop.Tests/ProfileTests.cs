/*
 * Exercises the saved career from several sides: ProfileStore for loading, saving and setting bad
 * files aside, PlayerProfile for how a file combines with the command line, and whole runs of the
 * program for banking and replay. Each test works in its own temporary folder, which Dispose
 * deletes. The Headless and Stats helpers start a run and read its JSON result, so that one run's
 * figures can be compared with the next and with the file on disk. The last test kills real
 * processes while they save.
 */
using System.Diagnostics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The profile file: where it lives, what it keeps, what happens to a bad one, and that a save cut short never tears it.</summary>
public sealed class ProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Differs from a fresh profile in level, bank, tips and window size, among others, so a field
    /// dropped in saving or loading shows up in the comparison.
    /// </summary>
    private static readonly Profile Sample = new(4, 1234.5, new UpgradeLevels(2, 1, 3), 5, 900, ["enemies"],
        new ProfileSettings(0.6f, true, true, 720, 1280));

    [Fact]
    public void What_is_saved_comes_back_and_the_write_leaves_nothing_beside_it()
    {
        // The "sub" folder doesn't exist yet; saving has to create it, while loading must not
        // leave a file behind.
        string path = Path.Combine(_dir, "sub", "profile.json");
        // The file is read back only after this block, because disposing the store is what
        // guarantees the last save has reached the disk.
        using (var store = new ProfileStore(path, _ => Assert.Fail("no notice expected")))
        {
            Assert.Equal(Profile.Fresh, store.Load()); // none yet: fresh, and nothing is made by looking
            Assert.False(File.Exists(path));
            store.Save(Profile.Fresh);
            store.Save(Sample); // the newer one overtakes
        }
        var back = new ProfileStore(path, _ => { }).Load();
        // Record equality would compare the tips as a collection object and not by content, so
        // both sides get an empty one here and the contents are compared on the next line.
        Assert.Equal(Sample with { TipsSeen = [] }, back with { TipsSeen = [] });
        Assert.Equal(Sample.TipsSeen, back.TipsSeen);
        // The profile has to be alone in its folder: a helper file left over from writing would
        // appear in this list.
        Assert.Equal(["profile.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal(Profile.FormatVersion, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("formatVersion").GetInt32());
    }

    /// <summary>
    /// Pairs of file content and the phrase its notice must hold. They go from text that isn't
    /// JSON, through a newer format, missing fields and a wrong root type, to a complete profile
    /// whose level of -2 is out of range.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "garbage", "is not readable JSON" },
        { "{\"formatVersion\": 99, \"level\": 3}", "is of profile format 99, newer than this game's 1" },
        { "{\"formatVersion\": 1, \"level\": 3}", "is corrupt" },
        { "[1, 2]", "is not a profile" },
        { "{\"formatVersion\": 1, \"level\": -2, \"bank\": 0, \"upgrades\": {\"fireRate\": 0, \"startGun\": 0, \"cash\": 0}, \"bestLevel\": 1, \"bestRunCash\": 0, \"settings\": {\"volume\": 1, \"muted\": false, \"fullscreen\": false, \"windowWidth\": 540, \"windowHeight\": 960}}", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_used_is_set_aside_with_one_line_and_play_starts_fresh(string content, string why)
    {
        string path = Path.Combine(_dir, "profile.json");
        File.WriteAllText(path, content);
        var notices = new List<string>();
        using var store = new ProfileStore(path, notices.Add);
        Assert.Equal(Profile.Fresh, store.Load());
        string line = Assert.Single(notices);
        Assert.Contains(why, line);
        // Exactly one renamed copy may exist, and the notice must give its full path so the player
        // can find it.
        string aside = Assert.Single(Directory.GetFiles(_dir, "profile.json.bad-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside)); // the only copy is kept as it was
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void It_lives_in_the_platform_data_folder()
    {
        // The expected paths follow the Linux convention, so on other systems the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string? Env(string name, Dictionary<string, string> vars) => vars.GetValueOrDefault(name);
        Assert.Equal("/x/data/lanefire/profile.json", ProfileStore.DefaultPath(n => Env(n, new() { ["XDG_DATA_HOME"] = "/x/data", ["HOME"] = "/h" })));
        Assert.Equal("/h/.local/share/lanefire/profile.json", ProfileStore.DefaultPath(n => Env(n, new() { ["HOME"] = "/h" })));
        // A relative XDG_DATA_HOME is ignored and the path falls back to HOME, as though the
        // variable were not set.
        Assert.Equal("/h/.local/share/lanefire/profile.json", ProfileStore.DefaultPath(n => Env(n, new() { ["XDG_DATA_HOME"] = "rel", ["HOME"] = "/h" })));
    }

    [Fact]
    public void A_folder_that_refuses_saves_is_told_once_and_play_goes_on()
    {
        // An ordinary file stands where the store needs a folder, so every write under it fails,
        // whatever rights the user has.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var notices = new List<string>();
        using (var store = new ProfileStore(Path.Combine(blocker, "profile.json"), notices.Add))
        {
            for (int i = 0; i < 5; i++)
            {
                store.Save(Sample with { Bank = i });
                // Flushing after each save makes five separate attempts; without it a newer save
                // could overtake a waiting one and fewer would fail. Five failures must still give
                // a single notice.
                store.Flush();
            }
        }
        Assert.Contains("cannot be saved", Assert.Single(notices));
    }

    [Fact]
    public void The_kept_window_size_is_the_windows_only()
    {
        string path = Path.Combine(_dir, "p.json");
        File.WriteAllText(path, Sample.ToJson());
        // A headless run takes level 4 from the file but keeps the default 540 by 960, not the
        // stored 720 by 1280.
        var headless = CommandLine.Parse(["--headless", "--profile", path]).Options!;
        using (var profile = PlayerProfile.Open(headless, _ => { }))
            Assert.Equal((540, 960, 4), (profile.Resolve(headless).Width, profile.Resolve(headless).Height, profile.Resolve(headless).Setup.Level));
        var window = CommandLine.Parse(["--profile", path]).Options!;
        using (var profile = PlayerProfile.Open(window, _ => { }))
        {
            var o = profile.Resolve(window);
            Assert.Equal((720, 1280, true, true, 0.6f), (o.Width, o.Height, o.Fullscreen, o.Mute, o.Volume));
        }
        // A size given on the command line wins over the stored one.
        var sized = CommandLine.Parse(["--profile", path, "--size", "600x800"]).Options!;
        using (var profile = PlayerProfile.Open(sized, _ => { }))
            Assert.Equal((600, 800), (profile.Resolve(sized).Width, profile.Resolve(sized).Height));
    }

    /// <summary>
    /// Arguments, and whether a profile is kept for them. Automatic, replayed, screenshot and fresh
    /// runs keep none by default, but naming a file with --profile turns it on, as the last two
    /// rows show.
    /// </summary>
    public static TheoryData<string[], bool> Modes => new()
    {
        { [], true },
        { ["--play", "--seed", "3"], true },
        { ["--headless"], false },
        { ["--autoplay"], false },
        { ["--replay", "r.rpl"], false },
        { ["--screenshot", "a.png"], false },
        { ["--fresh"], false },
        { ["--headless", "--profile", "p.json"], true },
        { ["--autoplay", "--profile", "p.json"], true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Only_a_players_own_window_or_an_asked_file_keeps_a_profile(string[] args, bool kept)
    {
        var options = CommandLine.Parse(args).Options!;
        // The lookup answers "/nowhere" for every variable, so a null path can only come from the
        // options and not from a missing home folder.
        Assert.Equal(kept, PlayerProfile.PathFor(options, _ => "/nowhere") is not null);
    }

    private DesktopProgram.Result Headless(params string[] args)
    {
        // HOME and XDG_DATA_HOME point into the test's folder: a slip would show there, not in the player's files
        var env = new Dictionary<string, string> { ["HOME"] = _dir, ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") };
        return DesktopProgram.Run(args, _dir, environment: env);
    }

    /// <summary>
    /// Checks the exit code first, so a failed run reports its error text and not a JSON parsing
    /// error. The result is taken from the last line of output.
    /// </summary>
    private static JsonElement Stats(DesktopProgram.Result run)
    {
        Assert.True(run.ExitCode == 0, run.Err);
        return JsonDocument.Parse(run.Out.Trim().Split('\n')[^1]).RootElement;
    }

    [Fact]
    public void Two_headless_runs_in_a_row_bank_into_one_profile_and_garbage_is_set_aside_first()
    {
        string f = Path.Combine(_dir, "F");
        File.WriteAllText(f, "not a profile at all");
        var first = Headless("--headless", "--autoplay", "--seed", "1", "--profile", f, "--stats");
        var one = Stats(first);
        Assert.Contains("set aside as", first.Err);
        Assert.Single(Directory.GetFiles(_dir, "F.bad-*"));
        double cash1 = one.GetProperty("cash").GetDouble();
        // The garbage was replaced by a fresh profile with an empty bank, so after one run the
        // bank equals that run's cash.
        Assert.Equal(cash1, one.GetProperty("bank").GetDouble());
        Assert.Equal(1, one.GetProperty("level").GetInt32());
        Assert.Equal(0, one.GetProperty("upgrades").GetProperty("fireRate").GetInt32());
        Assert.NotNull(Profile.Parse(File.ReadAllText(f)));

        var two = Stats(Headless("--headless", "--autoplay", "--seed", "1", "--profile", f, "--stats"));
        Assert.Equal(cash1 + two.GetProperty("cash").GetDouble(), two.GetProperty("bank").GetDouble());
        // The reported level is the one the run was played on, so the second run is on level 2
        // only if the first completed level 1.
        Assert.Equal(one.GetProperty("outcome").GetString() == "completed" ? 2 : 1, two.GetProperty("level").GetInt32());
        Assert.Equal(two.GetProperty("bank").GetDouble(), Profile.Parse(File.ReadAllText(f)).Bank);
        // and without --profile nothing is kept anywhere
        Stats(Headless("--headless", "--autoplay", "--seed", "1", "--frames", "30", "--stats"));
        Assert.False(Directory.Exists(Path.Combine(_dir, "xdg")));
        Assert.False(Directory.Exists(Path.Combine(_dir, ".local")));
    }

    [Fact]
    public void A_recorded_level_three_run_with_two_upgrades_replays_to_the_same_end_with_a_fresh_profile()
    {
        string f = Path.Combine(_dir, "P");
        // Level 3 and two upgrades differ from a fresh profile, so the replay below can only match
        // if it takes them from the recording.
        File.WriteAllText(f, (Profile.Fresh with { Level = 3, BestLevel = 3, Upgrades = new UpgradeLevels(1, 1, 0), Bank = 50 }).ToJson());
        string replay = Path.Combine(_dir, "run.rpl");
        var played = Stats(Headless("--headless", "--autoplay", "--seed", "9", "--profile", f, "--record", replay, "--stats"));
        Assert.Equal(3, played.GetProperty("level").GetInt32());
        Assert.Equal(1, played.GetProperty("upgrades").GetProperty("startGun").GetInt32());
        // Read after the recorded run has banked its cash and before any replay, as the state the
        // replays must leave alone.
        string kept = File.ReadAllText(f);

        // --fresh withholds the stored career, so the level and upgrades compared below cannot
        // come from the file.
        var again = Stats(Headless("--headless", "--replay", replay, "--fresh", "--stats"));
        foreach (string key in (string[])["outcome", "frames", "cash", "level", "gunLevels", "rocksBroken", "gatesPassed", "wallLayers", "fireRate"])
            Assert.Equal(played.GetProperty(key).ToString(), again.GetProperty(key).ToString());
        Assert.Equal(played.GetProperty("upgrades").ToString(), again.GetProperty("upgrades").ToString());
        // and with the profile named, the replay leaves its career as it was
        Stats(Headless("--headless", "--replay", replay, "--profile", f, "--stats"));
        // A replay that banked its cash again would raise this figure above the one kept earlier.
        Assert.Equal(Profile.Parse(kept).Bank, Profile.Parse(File.ReadAllText(f)).Bank);
    }

    /// <summary>
    /// Starts 200 processes, at most six at a time, each saving over and over to its own file, and
    /// kills each one a random while after its file first appears. Whatever is then on disk must
    /// parse as a complete profile.
    /// </summary>
    [Fact]
    public void Killing_the_game_at_random_moments_while_it_saves_never_leaves_a_torn_profile()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Desktop.dll");
        var random = new Random(20);
        int killedMidway = 0;
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            string f = Path.Combine(_dir, $"kill{i}.json");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
            // The drill is given 100000 saves so that it is still writing when the kill comes, up
            // to 119 ms after the first file is seen.
            foreach (string a in (string[])[dll, "--headless", "--profile", f, "--save-drill", "100000"]) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            int wait;
            // Random is not safe to share between threads, so the parallel bodies take turns
            // drawing from it.
            lock (random) wait = random.Next(0, 120);
            // once saves are under way, kill it at a random moment among them
            var clock = Stopwatch.StartNew();
            while (!File.Exists(f) && !process.HasExited && clock.ElapsedMilliseconds < 20_000) Thread.Sleep(2);
            Thread.Sleep(wait);
            // Noted before the kill, because afterwards the process has exited in either case and
            // the count would mean nothing.
            bool running = !process.HasExited;
            process.Kill();
            process.WaitForExit();
            if (running) Interlocked.Increment(ref killedMidway);
            var saved = Profile.Parse(File.ReadAllText(f)); // whole, whichever save it is
            Assert.True(saved.Bank >= 0);
        });
        // If most drills had ended by themselves the check would prove little, so at least 151 of
        // the 200 must have been running when killed.
        Assert.True(killedMidway > 150, $"only {killedMidway} of 200 were killed while saving");
    }
}
