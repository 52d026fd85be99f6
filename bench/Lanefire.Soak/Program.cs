using System.Diagnostics;
using System.Globalization;
using Lanefire.Soak;

// Soak: many seeded runs of the whole level, headless, half played by the scripted player and
// half by random input. Prints one line per fault and a summary; exits 1 on any fault, 2 on a
// bad command line.
const string Usage = "usage: Lanefire.Soak [--autoplay-runs N] [--random-runs N] [--seed S] [--frame-cap N] [--frame-time S] [--replays FOLDER] [--verbose] [--trace] | --balance [--seeds N] [--seed S] [--guns N|N-M] [--levels A-B] [--verbose] | --fuzz-replays N [--seed S] [--replays FOLDER] [--verbose]";

int autoplayRuns = 200, randomRuns = 200, firstSeed = 1, balanceSeeds = 40;
bool balance = false;
int fuzzCases = 0;
int gunsFrom = 0, gunsTo = 0;
(int First, int Last)? levels = null;
long frameCap = 30L * 60 * 5;
float frameTime = SoakRun.FrameTime;
bool verbose = false, trace = false;
string replays = Path.GetFullPath("soak-replays");
for (int i = 0; i < args.Length; i++)
{
    string flag = args[i];
    if (flag == "--verbose") { verbose = true; continue; }
    if (flag == "--balance") { balance = true; continue; }
    if (flag == "--trace") { trace = true; verbose = true; continue; }
    if (flag is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
    string? value = i + 1 < args.Length ? args[++i] : null;
    bool ok = flag switch
    {
        "--levels" => (levels = LevelBalance.ParseRange(value)) != null,
        "--guns" => GunsRange(value, out gunsFrom, out gunsTo),
        "--fuzz-replays" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out fuzzCases) && fuzzCases > 0,
        "--seeds" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out balanceSeeds) && balanceSeeds > 0,
        "--autoplay-runs" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out autoplayRuns),
        "--random-runs" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out randomRuns),
        "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out firstSeed),
        "--frame-cap" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frameCap) && frameCap > 0,
        "--replays" => !string.IsNullOrWhiteSpace(value) && (replays = Path.GetFullPath(value)) != null,
        "--frame-time" => float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out frameTime) && frameTime > 0f && frameTime <= 10f,
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"bad option '{flag} {value}' ({Usage})");
        return 2;
    }
}

if (fuzzCases > 0)
{
    // damaged replays through the program's entry point: only exit 0 or a one-line refusal (see ReplayFuzz)
    return ReplayFuzz.Run(fuzzCases, firstSeed, replays!, Console.Out, verbose);
}

if (balance && levels is { } range)
{
    // the levels against the upgrades: one run a level in each of --seeds careers (see LevelBalance)
    LevelBalance.Report(range.First, range.Last, balanceSeeds, firstSeed, frameCap, Console.Out, verbose);
    return 0;
}

if (balance)
{
    // the balance figures: wins, where lost runs end, idle runs (see Balance); by lineup size with --guns
    if (gunsFrom > 0)
    {
        GunsBalance.Report(gunsFrom, gunsTo, firstSeed, balanceSeeds, frameCap, Console.Out, verbose);
        return 0;
    }
    Balance.Report(firstSeed, balanceSeeds, frameCap, Console.Out, verbose);
    return 0;
}

var clock = Stopwatch.StartNew();
var results = new List<RunResult>();
foreach (var (player, count) in new[] { (Player.Autoplay, autoplayRuns), (Player.Random, randomRuns) })
{
    for (int n = 0; n < count; n++)
    {
        var r = SoakRun.Play(player, firstSeed + n, frameCap, trace ? Console.WriteLine : null, frameTime, replays);
        results.Add(r);
        if (r.Outcome == Outcome.Fault)
        {
            Console.WriteLine($"FAULT {player} seed {r.Seed}: {r.Fault}");
            if (r.Replay is not null) Console.WriteLine($"  watch it: dotnet run -c Release --project src/Lanefire.Desktop -- --replay '{r.Replay}'");
        }
        else if (verbose) Console.WriteLine($"{player} seed {r.Seed}: {r.Outcome} after {r.Frames} frames, runner z {r.RunnerZ:F0}");
    }
}
clock.Stop();

Console.WriteLine($"soak: {results.Count} runs, frame time {frameTime:0.####} s, frame cap {frameCap}, {clock.Elapsed.TotalSeconds:F1} s");
foreach (var group in results.GroupBy(r => r.Player))
{
    long frames = group.Sum(r => r.Frames);
    var counts = Enum.GetValues<Outcome>().Select(o => (o, group.Count(r => r.Outcome == o))).Where(c => c.Item2 > 0);
    Console.WriteLine($"  {group.Key,-8} {group.Count()} runs, {frames} frames: {string.Join(", ", counts.Select(c => $"{c.o} {c.Item2}"))}");
}
int faults = results.Count(r => r.Outcome == Outcome.Fault);
Console.WriteLine(faults == 0 ? "soak: ok" : $"soak: {faults} faulty runs, their replays in {replays}");
return faults == 0 ? 0 : 1;

// "4" or "1-5": lineup sizes from 1 gun (the starting one) to the table's slots and the starting gun
static bool GunsRange(string? value, out int from, out int to)
{
    from = to = 0;
    if (value == null) return false;
    var parts = value.Split('-');
    if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
    to = from;
    if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to)) return false;
    return from >= 1 && to >= from && to <= 8;
}
