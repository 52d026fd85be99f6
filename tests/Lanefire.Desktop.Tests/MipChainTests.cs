using Lanefire.Desktop.Graphics;

namespace Lanefire.Desktop.Tests;

/// <summary>The smaller texture levels made on the CPU, in the layout GL's upload reads.</summary>
public sealed class MipChainTests
{
    public static TheoryData<int, int, int[]> Sizes => new()
    {
        // width, height → size of each level, as GL counts them (halved, rounded down, at least 1)
        { 1, 1, [1, 1] },
        { 4, 2, [4, 2, 2, 1, 1, 1] },
        { 3, 5, [3, 5, 1, 2, 1, 1] },
        { 16, 1, [16, 1, 8, 1, 4, 1, 2, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryLevelDownToOnePixelFollowsTheOneAbove(int width, int height, int[] sizes)
    {
        var rgba = new byte[width * height * 4];
        new Random(3).NextBytes(rgba);

        byte[] chain = GpuTexture.MipChain(width, height, rgba, out int levels);

        Assert.Equal(sizes.Length / 2, levels);
        Assert.Equal(sizes.Chunk(2).Sum(s => s[0] * s[1] * 4), chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
    }

    [Fact]
    public void ALevelIsTheRoundedAverageOfTwoByTwoAbove()
    {
        // 2 × 2 pixels: the one smaller level averages all four, channel by channel
        byte[] rgba = [10, 0, 255, 255, 20, 0, 255, 0, 30, 1, 0, 255, 41, 2, 0, 0];

        byte[] chain = GpuTexture.MipChain(2, 2, rgba, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 25, 1, 128, 128 }, chain[16..]);
    }

    [Fact]
    public void AnOddLastColumnIsLeftOutAsGlHalvesTheSize()
    {
        // 3 × 1 grey values 0, 100, 200: the 1 × 1 level averages the first two
        byte[] rgba = [0, 0, 0, 255, 100, 100, 100, 255, 200, 200, 200, 255];

        byte[] chain = GpuTexture.MipChain(3, 1, rgba, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 50, 50, 50, 255 }, chain[12..]);
    }
}
