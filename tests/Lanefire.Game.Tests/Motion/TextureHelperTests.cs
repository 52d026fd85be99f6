/*
 * Checks the texture helpers by painting pixels whose colour tells their position, so a wrong
 * coordinate shows up as a wrong colour. The helpers that draw or copy work through a shared
 * TextureDevice, whose active render target is state the tests set beforehand: once as a decoy
 * that must not be read, once as a value that must be restored. Expected colours come from the
 * painting formula or from an ordinary texture painted the same way.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Motion;

public class TextureHelperTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a render target left active
    /// here can't reach another case.
    /// </summary>
    private readonly TextureDevice device = new World().Rendering.Textures;

    /// <summary>A pixel that tells where it came from: (x / 10, y / 10, 0.5, 1).</summary>
    private static Color Marker(int x, int y) => new(x / 10f, y / 10f, 0.5f, 1f);

    private static T Marked<T>(T texture) where T : Texture2D
    {
        for (int y = 0; y < texture.Height; y++)
        for (int x = 0; x < texture.Width; x++)
            texture.SetPixel(x, y, Marker(x, y));
        texture.Apply();
        return texture;
    }

    // Uneven steps, so that samples between pixels tell apart where they were taken.
    private static readonly float[] Ramp = { 0f, 0.2f, 0.6f, 1f };

    /// <summary>
    /// Ramp has four entries, so a texture wider than 4 would run past its end. Row 0 gets green
    /// 0.1 and other rows 0.9, which separates samples by height too.
    /// </summary>
    private static void PaintRamp(Texture2D texture)
    {
        for (int y = 0; y < texture.Height; y++)
        for (int x = 0; x < texture.Width; x++)
            texture.SetPixel(x, y, new Color(Ramp[x], y == 0 ? 0.1f : 0.9f, 0.3f, 1f));
        texture.Apply();
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 4, 4, WrapMode.Repeat, 2, 2)]
    [InlineData(0.5f, 0.5f, 5, 5, WrapMode.Repeat, 2, 2)] // 2.5 rounds to the even 2
    [InlineData(0.7f, 0.1f, 5, 5, WrapMode.Repeat, 4, 0)] // 3.5 to 4, 0.5 to 0
    [InlineData(0.3f, 0.9f, 5, 5, WrapMode.Repeat, 2, 4)] // 1.5 to 2, 4.5 to 4
    [InlineData(1f, 0f, 4, 4, WrapMode.Repeat, 0, 0)]     // one past the last column wraps
    [InlineData(1f, 0f, 4, 4, WrapMode.Clamp, 3, 0)]
    public void GetPixelFromUV_reads_the_rounded_pixel(float u, float v, int width, int height, WrapMode wrap, int x, int y)
    {
        // The uv is multiplied by the size and then rounded: u = 0.7 on 5 columns gives 3.5, so
        // column 4.
        var texture = Marked(new Texture2D(width, height) { Wrap = wrap });

        Assert.Equal(Marker(x, y), ExtensionMethod.GetPixelFromUV(new Vector2(u, v), texture));
    }

    [Theory]
    // target size, target pixel, where it samples the source
    [InlineData(2, 1, 0, 0, 0f, 0f)]
    [InlineData(2, 1, 1, 0, 0.5f, 0f)]
    [InlineData(2, 2, 0, 1, 0f, 0.5f)]
    [InlineData(3, 2, 2, 1, 2f / 3f, 0.5f)]
    public void ScaleTexture_samples_the_lower_left_corners_of_the_target_pixels(int width, int height, int x, int y, float u, float v)
    {
        var source = new RenderTexture(4, 2, 24);
        PaintRamp(source);
        // An ordinary texture with the same pixels supplies the expected bilinear samples without
        // going through the helper.
        var reference = new Texture2D(4, 2);
        PaintRamp(reference);
        // The source must be read from the render target given, not from the one active before.
        var decoy = new RenderTexture(4, 2, 24);
        // Painted pixels all have blue 0.3, so a read from this black target can't match.
        decoy.Fill(Color.Black);
        device.ActiveRenderTarget = decoy;

        var scaled = ExtensionMethod.ScaleTexture(device, source, width, height);

        Assert.Equal(width, scaled.Width);
        Assert.Equal(height, scaled.Height);
        // Pixel 2 of 3 must sample at 2/3, its left edge; its centre would be 2.5/3, about 0.83.
        var expected = reference.GetPixelBilinear(u, v);
        var centre = reference.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
        Assert.NotEqual(centre, expected); // the fixture tells corners from centres
        Assert.Equal(expected, scaled.GetPixel(x, y));
    }

    [Fact]
    public void TexResize_enlarges_with_point_filtering()
    {
        var source = Marked(new Texture2D(2, 2)); // bilinear itself: the resize must not blend anyway

        var resized = ExtensionMethod.TexResize(device, source, 4, 4);

        Assert.Equal(FilterMode.Point, resized.Filter);
        // Integer division maps columns 0 and 1 to source column 0, and 2 and 3 to column 1, so
        // each source pixel must fill an unblended 2 × 2 block.
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal(Marker(x / 2, y / 2), resized.GetPixel(x, y));
    }

    public static TheoryData<bool> PreviousTargets => new() { false, true };

    [Theory]
    [MemberData(nameof(PreviousTargets))]
    public void ToTexture2D_copies_into_a_32_bit_texture_and_restores_the_active_target(bool targetActiveBefore)
    {
        // Null stands for no active target, which must be restored just like a real one.
        var previous = targetActiveBefore ? new RenderTexture(8, 8, 16) : null;
        device.ActiveRenderTarget = previous;
        // Unequal sides reveal swapped width and height.
        var source = Marked(new Texture2D(3, 2));

        var copy = ExtensionMethod.toTexture2D(device, source);

        Assert.Same(previous, device.ActiveRenderTarget);
        Assert.Equal((3, 2), (copy.Width, copy.Height));
        Assert.Equal(TextureFormat.Argb32, copy.Format);
        Assert.False(copy.MipChain);
        Assert.Equal(source.GetPixels(), copy.GetPixels());
    }
}
