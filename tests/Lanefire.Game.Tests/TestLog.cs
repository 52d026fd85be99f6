using Lanefire.Engine;

namespace Lanefire.Game.Tests;

/// <summary>An error line a test's world logged where none was expected.</summary>
public sealed class LoggedErrorException(string line) : Exception("error line logged: " + line);

/// <summary>
/// How test worlds log: components' faults are caught by the world and become error lines, so a
/// test whose world logs one must fail. The line is thrown out of the call that logged it (out of
/// the frame, when a component's call logged it) after being kept in the given list.
/// </summary>
public static class TestLog
{
    public static void FailOnErrors(World world, List<string>? errors = null, List<string>? lines = null)
    {
        world.LogSink = (level, line) =>
        {
            lines?.Add(line);
            if (level != LogLevel.Error) return;
            errors?.Add(line);
            throw new LoggedErrorException(line);
        };
    }
}
