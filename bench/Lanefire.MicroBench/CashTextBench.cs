using BenchmarkDotNet.Attributes;
using Lanefire.Game;

namespace Lanefire.MicroBench;

/// <summary>The texts the interface formats every time a figure changes: the cash counter's and a rock's strength.</summary>
[MemoryDiagnoser]
public class CashTextBench
{
    [Params(7d, 4_250d, 93_417_000d, 5.2e15)]
    public double Value { get; set; }

    [Benchmark]
    public string CashCounter() => NumToCash.DisplayFourDigitText(Value, 3);

    [Benchmark]
    public string GroupedDigits() => NumToCash.DisplayText(Value);
}
