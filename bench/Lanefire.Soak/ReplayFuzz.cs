/*
 * Records one short run through the program's entry point, then for each case damages a copy of
 * that recording, plays it and judges how the program ended. Run drives the loop: Mutate builds
 * the bytes, Play calls the entry point with the console redirected, and Judge turns what was
 * caught into a fault text or null. One GameRandom serves the whole loop, so a case's damage
 * depends on the seed, the base recording and the draws of the cases before it. Cases have to run
 * one after another, because Play swaps the process-wide console writers and they share one file
 * name.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Soak;

/// <summary>
/// --fuzz-replays N: a short recording made by the program, then N damaged copies of it (bits
/// flipped in every part, cut at every length, bytes inserted and appended, header and chunk
/// fields set at random with their checksums made good again), each played by the program's own
/// entry point as `--headless --replay FILE --stats`. Each must end with 0 (still a replay: its
/// stats line) or 2 (refused in one line), within five seconds; anything else (another code,
/// an exception, more lines, a stack trace, a hang) is a fault, and the file is kept.
/// </summary>
public static class ReplayFuzz
{
    private const double CaseSeconds = 5;

    /// <summary>
    /// Cases take these in declaration order, round and round. A new member needs its own branch in
    /// Mutate, or it is damaged as ChunkField, which is the default there.
    /// </summary>
    private enum Damage { FlipBits, Cut, Insert, Append, HeaderField, ChunkField }

    /// <summary>
    /// Returns 0 when no case faulted, and 1 on any fault or when the base recording could not be
    /// made. The fault folder is created only once there is a file to keep.
    /// </summary>
    public static int Run(int cases, int seed, string faultFolder, TextWriter report, bool verbose)
    {
        string work = Directory.CreateTempSubdirectory("lanefire-fuzz-").FullName;
        try
        {
            string basePath = Path.Combine(work, "base.rpl");
            // Play gives -1 for an exception or a timeout, so the one test on the code below
            // covers those too.
            var made = Play(["--headless", "--autoplay", "--seed", "5", "--frames", "300", "--record", basePath]);
            if (made.Code != 0) { report.WriteLine($"fuzz: the base recording failed: {made.Err}"); return 1; }
            byte[] good = File.ReadAllBytes(basePath);

            var random = new GameRandom(seed);
            var kinds = Enum.GetValues<Damage>();
            // Keyed by damage and exit code, with -1 for a fault whatever its real code. Judge
            // passes only 0 and 2, so the three columns of the summary add up to the number of
            // cases.
            var tally = new Dictionary<(Damage, int), int>();
            int faults = 0;
            double slowest = 0;
            var clock = Stopwatch.StartNew();
            for (int n = 0; n < cases; n++)
            {
                // Case 13 takes kinds[13 % 6], which is Cut, in round 13 / 6 = 2.
                var kind = kinds[n % kinds.Length];
                byte[] bad = Mutate(good, kind, n / kinds.Length, random);
                string file = Path.Combine(work, "case.rpl");
                File.WriteAllBytes(file, bad);
                var started = Stopwatch.GetTimestamp();
                var result = Play(["--headless", "--replay", file, "--stats"]);
                double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                slowest = Math.Max(slowest, seconds);
                string? fault = Judge(result, seconds);
                tally[(kind, fault is null ? result.Code : -1)] = tally.GetValueOrDefault((kind, fault is null ? result.Code : -1)) + 1;
                if (fault is not null)
                {
                    faults++;
                    Directory.CreateDirectory(faultFolder);
                    string kept = Path.Combine(faultFolder, $"fuzz-{seed}-{n}.rpl");
                    // Written from memory into the fault folder, as the next case overwrites
                    // case.rpl and the work folder is deleted at the end. The same seed and case
                    // number replace an earlier file.
                    File.WriteAllBytes(kept, bad);
                    report.WriteLine($"FAULT case {n} ({kind}): {fault}; kept as {kept}");
                }
                else if (verbose) report.WriteLine($"case {n} ({kind}): exit {result.Code} in {seconds * 1000:F0} ms {FirstLine(result.Err)}");
            }
            report.WriteLine($"fuzz: {cases} damaged replays, seed {seed}, {clock.Elapsed.TotalSeconds:F1} s, slowest case {slowest * 1000:F0} ms, "
                             + $"peak memory {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");
            foreach (var kind in kinds)
            {
                int Count(int code) => tally.GetValueOrDefault((kind, code));
                report.WriteLine($"  {kind,-12} played {Count(0)}, refused {Count(2)}, faults {Count(-1)}");
            }
            report.WriteLine(faults == 0 ? "fuzz: ok" : $"fuzz: {faults} faults, their files in {faultFolder}");
            return faults == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Code is -1 when the run threw or timed out; Thrown and Hung tell which.
    /// </summary>
    private sealed record Result(int Code, string Out, string Err, Exception? Thrown, bool Hung);

    /// <summary>The program's entry point in this process, its output caught, given five seconds.</summary>
    private static Result Play(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Run as a task so that the wait can time out. Wait rethrows the task's exception
            // wrapped in an AggregateException, which is why the catch below takes the inner one.
            var run = Task.Run(() => Lanefire.Desktop.Program.Main(args));
            try
            {
                if (!run.Wait(TimeSpan.FromSeconds(CaseSeconds))) return new Result(-1, output.ToString(), errors.ToString(), null, Hung: true);
                return new Result(run.Result, output.ToString(), errors.ToString(), null, false);
            }
            catch (AggregateException e)
            {
                return new Result(-1, output.ToString(), errors.ToString(), e.InnerException, false);
            }
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Null means the case passed. Hung and Thrown are tested first, since their code of -1 would
    /// otherwise be reported as a plain exit code.
    /// </summary>
    private static string? Judge(Result r, double seconds)
    {
        if (r.Hung) return $"still running after {CaseSeconds} s";
        if (r.Thrown is not null) return $"threw {r.Thrown.GetType().Name}: {r.Thrown.Message.ReplaceLineEndings(" ")}";
        var errLines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (errLines.Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal))) return "printed a stack trace";
        // The carriage return is let through because splitting at '\n' leaves it at the end of
        // Windows lines. A tab counts as a fault.
        if (errLines.Any(l => l.Any(c => c is < ' ' and not '\r' || c > '~'))) return "printed something other than plain text";
        switch (r.Code)
        {
            case 0:
                if (!r.Out.TrimStart().StartsWith('{')) return "played without its stats line";
                // a cut recording says so in one line; nothing else is said
                if (errLines.Length > 1 || (errLines.Length == 1 && !errLines[0].Contains("was cut after step", StringComparison.Ordinal)))
                    return $"played and said: {FirstLine(r.Err)}";
                return null;
            case 2:
                if (r.Out.Length > 0) return "refused but printed on the output";
                // Empty lines were dropped by the split, so a silent refusal is a fault too,
                // "refused in 0 lines".
                if (errLines.Length != 1) return $"refused in {errLines.Length} lines";
                return null;
            default:
                return $"exit {r.Code}: {FirstLine(r.Err)}";
        }
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd();

    private static byte[] Mutate(byte[] good, Damage kind, int round, GameRandom random)
    {
        // The good recording is reused by every case, so the edits in place go to a clone.
        var bytes = (byte[])good.Clone();
        switch (kind)
        {
            case Damage.FlipBits:
            {
                // a region at random (the header, the first chunk's head, the middle, the trailer), then bits in it
                int headerEnd = 8 + 2 + 1 + good[10] + 18 + 8;
                // Each pair is a start and an exclusive end. With good[10] = 5 the header ends at
                // 42, the chunk's head is 42 to 58 and the middle starts at 59.
                var (from, to) = random.Range(0, 4) switch
                {
                    0 => (0, headerEnd),
                    1 => (headerEnd, Math.Min(good.Length, headerEnd + 17)),
                    2 => (headerEnd + 17, good.Length - 25),
                    _ => (good.Length - 25, good.Length),
                };
                int flips = random.Range(1, 4);
                // Checksums are not made good here. Two flips can hit the same bit and cancel out,
                // leaving an intact replay, which passes when it plays.
                for (int i = 0; i < flips; i++) bytes[random.Range(from, to)] ^= (byte)(1 << random.Range(0, 8));
                return bytes;
            }
            // Round 0 gives an empty file. For a length of 5000, rounds 1 and 2 keep 2919 and 838
            // bytes; as 7919 is prime, no length repeats within 5000 rounds. The cast to long
            // keeps the product from overflowing in high rounds.
            case Damage.Cut:
                // every length in turn, spread over the rounds
                return bytes[..(int)((long)round * 7919 % good.Length)];
            case Damage.Insert:
            {
                // The position may equal the length, which puts the new bytes after the last one.
                int at = random.Range(0, good.Length + 1);
                var inserted = new byte[random.Range(1, 64)];
                for (int i = 0; i < inserted.Length; i++) inserted[i] = (byte)random.Range(0, 256);
                return [.. good[..at], .. inserted, .. good[at..]];
            }
            case Damage.Append:
                // About one case in three appends a whole second recording, so that what follows
                // the end is itself well formed.
                if (random.Range(0, 3) == 0) return [.. good, .. good];
                var tail = new byte[random.Range(1, 200)];
                for (int i = 0; i < tail.Length; i++) tail[i] = (byte)random.Range(0, 256);
                return [.. good, .. tail];
            case Damage.HeaderField:
            {
                int version = good[10];
                // Start of the 18 fixed bytes after the variable-length run at 11. With good[10] =
                // 5 it is 16, so the step time is at 21, the next two integers at 25 and 29, and
                // the last byte at 33. Offsets come from the good copy, as case 1 overwrites the
                // length itself.
                int fields = 11 + version;
                switch (random.Range(0, 7))
                {
                    case 0: BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)random.Range(0, 65536)); break;
                    case 1: bytes[10] = (byte)random.Range(0, 256); break;
                    case 2: bytes[11 + random.Range(0, version)] = (byte)random.Range(0, 256); break;
                    case 3: bytes[fields] = (byte)random.Range(0, 256); break;
                    case 4: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(fields + 5), Edge(random)); break; // step time's bits
                    case 5: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(fields + 9 + 4 * random.Range(0, 2)), Edge(random)); break;
                    default: bytes[fields + 17] = (byte)random.Range(0, 256); break;
                }
                return ReplayFile.Reseal(bytes);
            }
            default:
            {
                // a field of the first chunk's head: its count, raw length or packed length
                int head = 8 + 2 + 1 + good[10] + 18 + 8;
                // With good[10] = 5 the head starts at 42 and the three integers are at 43, 47 and
                // 51; its first byte is left alone.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(head + 1 + 4 * random.Range(0, 3)), Edge(random));
                return ReplayFile.Reseal(bytes);
            }
        }
    }

    /// <summary>A value from the edges (0, ±1, the extremes, large counts) or anywhere.</summary>
    private static int Edge(GameRandom random) => random.Range(0, 8) switch
    {
        0 => 0,
        1 => -1,
        2 => int.MaxValue,
        3 => int.MinValue,
        4 => 20_000_000,
        5 => random.Range(1, 100_000),
        6 => BitConverter.SingleToInt32Bits(random.Range(0, 2) == 0 ? float.NaN : float.PositiveInfinity),
        _ => random.Range(int.MinValue, int.MaxValue),
    };
}
