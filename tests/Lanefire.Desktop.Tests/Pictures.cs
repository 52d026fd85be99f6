namespace Lanefire.Desktop.Tests;

/// <summary>Comparing pictures of the screen.</summary>
public static class Pictures
{
    /// <summary>Share of pixels whose colour differs by more than <paramref name="tolerance"/> in any channel.</summary>
    public static double ChangedShare(Picture a, Picture b, int tolerance = 8)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int changed = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > tolerance || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > tolerance
                || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > tolerance) changed++;
        return changed / (double)(a.Width * a.Height);
    }

    /// <summary>How many distinct colours the picture holds: a blank or flat one has few.</summary>
    public static int DistinctColours(Picture p)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < p.Rgba.Length; i += 4) colours.Add(p.Rgba[i] << 16 | p.Rgba[i + 1] << 8 | p.Rgba[i + 2]);
        return colours.Count;
    }

    /// <summary>Mean brightness (R + G + B, 0–765) of a rectangle.</summary>
    public static double Brightness(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                sum += c.R + c.G + c.B;
            }
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }
}
