using BenchmarkDotNet.Running;

namespace Lanefire.MicroBench;

/// <summary>
/// Single operations timed by BenchmarkDotNet: one simulated frame with 1,000 bullets in flight,
/// and the cash and number texts the interface formats. Arguments go to BenchmarkDotNet
/// (for example <c>--filter *Cash*</c>, or <c>--job short</c> for a quicker, rougher run).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
