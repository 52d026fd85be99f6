/*
 * Covers the debug overlay's text and the command-line help. The overlay is fed draw and step
 * samples with explicit times, then Compose turns the last second of them and an OverlayFacts
 * value into text, so exact figures can be checked without a clock. One test reads the facts from
 * a real level, which is why the class sits in the session collection. The help tests compare
 * HelpText with the options CommandLine takes, so an option added to the usage line but not to the
 * help fails.
 */
using Lanefire.Desktop.Hosting;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

[Collection(SessionCollection.Name)]
public class DebugOverlayTests
{
    /// <summary>
    /// Fixed figures with only the bullet count open to change. RunnerZ has two decimals so that
    /// the expected 123.5 also shows the rounding to one.
    /// </summary>
    private static OverlayFacts Facts(int bullets = 12) => new()
    {
        Meshes = 340, DrawCalls = 89, BulletsLive = bullets, BulletsPooled = 7, EffectsLive = 3, EffectsPooled = 9,
        HasRunner = true, RunnerZ = 123.46f, HasRun = true, State = GameState.Playing, Crafting = true, Paused = true,
    };

    [Fact]
    public void ItTellsTheLastSecondsRatesAndMediansAndTheGamesFigures()
    {
        var overlay = new DebugOverlay();
        // 60 drawn frames and 30 steps a second for two seconds; the first second was slow
        for (int i = 0; i < 120; i++) overlay.RecordDraw(i / 60.0, i < 60 ? 40 : 4 + (i % 3));
        for (int i = 0; i < 60; i++) overlay.RecordStep(i / 30.0, i < 30 ? 9 : 1.5);

        // The last second starts at about 0.984, just after draw 59 at 0.983, so it holds draws 60
        // to 119 and steps 30 to 59. Those draws take 4, 5 and 6 ms equally often, giving a median
        // of 5, and the slow first second leaves no trace.
        string text = overlay.Compose(119 / 60.0 + 0.001, Facts()).ToString();

        Assert.Equal(
            "fps 60   steps/s 30\n" +
            "sim 1.50 ms   draw 5.00 ms (median)\n" +
            "meshes 340 in 89 draw calls\n" +
            "bullets 12 live, 7 pooled\n" +
            "effects 3 live, 9 pooled\n" +
            "runner z 123.5\n" +
            "run playing, crafting, paused", text);
    }

    [Fact]
    public void WithoutSamplesOrALevelItSaysSo()
    {
        // Default facts have HasRunner and HasRun false, which must show as dashes and not as a
        // position of 0 or a made-up state.
        string text = new DebugOverlay().Compose(5, new OverlayFacts()).ToString();
        Assert.Contains("fps 0   steps/s 0", text);
        Assert.Contains("runner z -", text);
        Assert.EndsWith("run -", text);
    }

    [Fact]
    public void ComposingItAllocatesNothing()
    {
        var overlay = new DebugOverlay();
        for (int i = 0; i < 3000; i++) overlay.RecordDraw(i / 1000.0, i % 17); // more than it keeps
        // The first call may allocate buffers once, so it has to come before the counter is read.
        overlay.Compose(3, Facts()); // warmed up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++)
        {
            overlay.RecordDraw(3 + frame / 60.0, frame % 9);
            overlay.RecordStep(3 + frame / 30.0, frame % 5);
            // The bullet count climbs from 0 to 199, so the text changes and grows by a digit
            // during the measured calls, which must still reuse what is there.
            overlay.Compose(3 + frame / 60.0, Facts(bullets: frame));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ItReadsThePoolsTheRunnerAndTheRunFromTheLevel()
    {
        // Autoplay and 200 steps give the guns time to fire and hit, so the pools hold something
        // to count.
        var session = new GameSession(new Options { Seed = 7, Autoplay = true }, _ => { });
        session.Advance(200);
        var facts = OverlayFacts.Read(session.World, 10, 2, paused: false);
        Assert.True(facts.HasRunner && facts.HasRun);
        Assert.Equal(PlayerMovement.instance.Transform.Position.Z, facts.RunnerZ);
        Assert.Equal(GameState.Playing, facts.State);
        Assert.True(facts.BulletsLive > 0, "the guns are firing");
        // Each child of the bullet container must be counted exactly once, as live or as pooled.
        Assert.Equal(PlayerMovement.instance.bulletContainer.ChildCount, facts.BulletsLive + facts.BulletsPooled);
        Assert.True(facts.EffectsLive + facts.EffectsPooled > 0, "hits have shown effects");

        // reading the level and writing the text, as every drawn frame with the overlay does, allocates nothing
        var overlay = new DebugOverlay();
        // Warms up both the reading and the composing before the measurement starts.
        overlay.Compose(1, OverlayFacts.Read(session.World, 10, 2, paused: true));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
            overlay.Compose(1 + frame / 60.0, OverlayFacts.Read(session.World, 10 + frame, 2, paused: true));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class HelpTests
{
    /// <summary>
    /// Matching is case-sensitive, and the trailing space after C and M keeps a capital that merely
    /// begins a longer word from passing as the key.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--size WxH")]
    [InlineData("--seed S")]
    [InlineData("--headless")]
    [InlineData("--frames N")]
    [InlineData("--autoplay")]
    [InlineData("--stats")]
    [InlineData("--screenshot PATH")]
    [InlineData("--screenshot-frame N")]
    [InlineData("--scene level|check")]
    [InlineData("--drill")]
    [InlineData("--lockstep")]
    [InlineData("--mute")]
    [InlineData("--fps N")]
    [InlineData("--record FILE")]
    [InlineData("--replay FILE")]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("A/D, Left/Right")]
    [InlineData("Esc, P")]
    [InlineData("pause")]
    [InlineData("F11, Alt+Enter")]
    [InlineData("fullscreen")]
    [InlineData("F3")]
    [InlineData("C ")]
    [InlineData("M ")]
    [InlineData("-, =")]
    [InlineData("Enter, R")]
    [InlineData("Q quits")]
    [InlineData("Up/Down")]
    [InlineData("gamepad")]
    public void HelpNamesEveryOptionAndKey(string named) => Assert.Contains(named, HelpText.Text);

    [Fact]
    public void EveryOptionTheParserTakesIsInTheHelp()
    {
        // each flag of the usage line must be in the help, and a flag alone is taken; an unknown
        // one is refused naming --help
        var flags = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // Shows that the pattern really found flags; with an empty list the loop below would pass
        // without checking anything.
        Assert.Contains("--at-table", flags);
        foreach (string flag in flags)
            Assert.Contains(flag, HelpText.Text);
        // These flags take no value, so each must parse as the only argument.
        foreach (string flag in (string[])["--headless", "--autoplay", "--stats", "--drill", "--lockstep", "--fullscreen", "--at-table"])
        {
            var (options, error) = CommandLine.Parse([flag]);
            Assert.True(options is not null, $"{flag}: {error}");
        }
        var (_, unknown) = CommandLine.Parse(["--warp"]);
        Assert.Contains("--help", unknown);
    }

    [Fact]
    public void FullscreenIsReadAndNeedsTheWindow()
    {
        var (o, _) = CommandLine.Parse(["--fullscreen", "--seed", "2"]);
        Assert.True(o!.Fullscreen);
        // The two flags contradict each other, so parsing yields no options and a one-line error
        // naming --fullscreen.
        var (none, error) = CommandLine.Parse(["--fullscreen", "--headless"]);
        Assert.Null(none);
        Assert.Contains("--fullscreen", error);
        Assert.DoesNotContain("\n", error!);
    }
}
