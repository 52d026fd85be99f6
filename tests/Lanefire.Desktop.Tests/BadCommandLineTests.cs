/*
 * Feeds faulty argument lists to the command-line parser and checks the shape of each refusal. A
 * table pairs the arguments with the text the error must contain, and one theory runs once per
 * row, calling the parser in-process without starting the game. The exit code is therefore not
 * checked here. A new bad value needs only a new row.
 */
namespace Lanefire.Desktop.Tests;

/// <summary>Every flag with every kind of bad value: refused in one line that names the flag (the program then exits with 2).</summary>
public class BadCommandLineTests
{
    /// <summary>
    /// The expected text is not always the first flag. A stray value after a switch is named itself
    /// ("yes"), a flag given beside --replay is named rather than --replay, and --screenshot-frame
    /// alone must bring up --screenshot. A flag followed by another flag counts as lacking its
    /// value, so "--frames --headless" names --frames. 4294967296 is 2^32, one more than 32 bits
    /// hold.
    /// </summary>
    public static TheoryData<string[], string> Cases => new()
    {
        // arguments → what the line must name
        { ["--frames"], "--frames" },
        { ["--frames", ""], "--frames" },
        { ["--frames", "0"], "--frames" },
        { ["--frames", "-1"], "--frames" },
        { ["--frames", "1.5"], "--frames" },
        { ["--frames", "1e3"], "--frames" },
        { ["--frames", "99999999999999999999"], "--frames" },
        { ["--frames", "--headless"], "--frames" },
        { ["--seed"], "--seed" },
        { ["--seed", ""], "--seed" },
        { ["--seed", "x"], "--seed" },
        { ["--seed", "4294967296"], "--seed" },
        { ["--seed", "--stats"], "--seed" },
        { ["--size"], "--size" },
        { ["--size", "540"], "--size" },
        { ["--size", "540x"], "--size" },
        { ["--size", "x960"], "--size" },
        { ["--size", "99x960"], "--size" },
        { ["--size", "540x8193"], "--size" },
        { ["--size", "540x960x2"], "--size" },
        { ["--size", "-540x960"], "--size" },
        { ["--size", "wide"], "--size" },
        { ["--screenshot"], "--screenshot" },
        { ["--screenshot", " "], "--screenshot" },
        { ["--screenshot", "a.png", "--screenshot-frame"], "--screenshot-frame" },
        { ["--screenshot", "a.png", "--screenshot-frame", "0"], "--screenshot-frame" },
        { ["--screenshot", "a.png", "--screenshot-frame", "-3"], "--screenshot-frame" },
        { ["--screenshot", "a.png", "--screenshot-frame", "last"], "--screenshot-frame" },
        { ["--screenshot-frame", "2"], "--screenshot" },
        { ["--scene"], "--scene" },
        { ["--scene", "LEVEL"], "--scene" },
        { ["--scene", "moon"], "--scene" },
        { ["--headless", "yes"], "yes" },
        { ["--drill", "--headless"], "--drill" },
        { ["--drill", "now"], "now" },
        { ["--lockstep", "--headless"], "--lockstep" },
        { ["-x"], "-x" },
        { ["--fps"], "--fps" },
        { ["--fps", "0"], "--fps" },
        { ["--fps", "1001"], "--fps" },
        { ["--fps", "sixty"], "--fps" },
        { ["--record"], "--record" },
        { ["--record", " "], "--record" },
        { ["--replay"], "--replay" },
        { ["--replay", "--stats"], "--replay" },
        { ["--replay", "a.rpl", "--record", "b.rpl"], "--record" },
        { ["--replay", "a.rpl", "--autoplay"], "--autoplay" },
        { ["--replay", "a.rpl", "--seed", "3"], "--seed" },
        { ["--replay", "a.rpl", "--size", "360x640"], "--size" },
        { ["--replay", "a.rpl", "--scene", "check"], "--scene" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsRefusedInOneLineNamingTheFlag(string[] args, string named)
    {
        // Refusal comes back as a value, so an exception thrown by the parser fails the row too.
        var (options, error) = CommandLine.Parse(args);

        // No partial options, even when earlier arguments were good, as "--screenshot a.png" is
        // before a bad --screenshot-frame.
        Assert.Null(options);
        Assert.NotNull(error);
        // A trailing line break fails as well.
        Assert.DoesNotContain('\n', error);
        // A case-sensitive substring match, which leaves the rest of the wording free.
        Assert.Contains(named, error);
    }
}
