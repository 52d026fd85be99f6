using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Frames a rectangle of the crafting table for whatever window shape the game runs in: the
/// camera looks down and stands back just far enough for the whole rectangle to show with a
/// margin, clear of the interface above and below. Tall phone screens are bound by the width and
/// get the steepest view; wide windows are bound by the depth and tilt flatter, which shortens
/// the table on screen and lets the camera come closer.
/// </summary>
public sealed class TableCamera : Component
{
    /// <summary>Centre of the rectangle to keep in view, world space, on the table's surface.</summary>
    public Vector3 areaCentre;

    /// <summary>Half the rectangle's width (x) and depth (z).</summary>
    public Vector2 areaHalfSize = new(5f, 7f);

    /// <summary>Height above the surface that must stay in view too (lifted cards, guns lying on the table).</summary>
    public float areaHeight = 1f;

    /// <summary>Range of the downward tilt, degrees; the tilt that brings the camera closest wins.</summary>
    public float minPitch = 60f;
    public float maxPitch = 60f;

    /// <summary>Part of the screen kept free on every side.</summary>
    public float margin = 0.04f;

    /// <summary>Interface at the top and at the bottom of the screen that the table must stay clear of.</summary>
    public UiRect? topBlock;
    public UiRect? bottomBlock;

    /// <summary>Column headers placed on this camera's picture, placed again whenever it refits.</summary>
    public TableCaption[] captions = Array.Empty<TableCaption>();

    // parts of the screen height those take, measured at each fit
    private float topBand;
    private float bottomBand;

    private int fittedWidth = -1;
    private int fittedHeight = -1;

    protected override void OnCreate() => Fit();

    protected override void OnFrame() => FitIfResized();

    /// <summary>Refits when the screen's size changed since the last fit; true when it did.</summary>
    public bool FitIfResized()
    {
        if (World.Screen.Width == fittedWidth && World.Screen.Height == fittedHeight) return false;
        Fit();
        return true;
    }

    /// <summary>
    /// Refits every table camera that is on to the screen as it is now, captions and all, at
    /// once. A host calls it between steps: while paused, where no step runs to do it, and
    /// before each step, so that every component of the step sees the new framing whether the
    /// size came from the window or from a replay.
    /// </summary>
    public static void FitScreen(World world)
    {
        var cameras = world.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled && cameras[i].GetComponent<TableCamera>() is { IsActiveAndEnabled: true } table)
                table.FitIfResized();
    }

    /// <summary>Place the camera for the current screen size.</summary>
    public void Fit()
    {
        var cam = GetComponent<Camera>()!;
        fittedWidth = World.Screen.Width;
        fittedHeight = World.Screen.Height;
        float h = Math.Max(1, fittedHeight);
        topBand = 0f;
        bottomBand = 0f;
        if (topBlock != null)
        {
            var (min, _) = topBlock.ScreenRect;
            topBand = MathUtil.Clamp01((h - min.Y) / h);
        }
        if (bottomBlock != null)
        {
            var (min, size) = bottomBlock.ScreenRect;
            bottomBand = MathUtil.Clamp01((min.Y + size.Y) / h);
        }
        Vector3 bestPos = Transform.Position;
        Quaternion bestRot = Transform.Rotation;
        float best = float.MaxValue;
        const int steps = 8;
        for (int k = steps; k >= 0; k--)
        {
            // steepest first: a flatter view must be clearly closer to win
            float pitch = minPitch + (maxPitch - minPitch) * k / steps;
            var rot = Rotation.Euler(pitch, 0f, 0f);
            float d = Distance(cam, rot, out var position);
            if (d < best * 0.97f)
            {
                best = d;
                bestPos = position;
                bestRot = rot;
            }
        }
        Transform.SetPositionAndRotation(bestPos, bestRot);
        // they stand where the picture shows the table, which has just moved
        foreach (var caption in captions)
            if (caption.IsActiveAndEnabled) caption.Place();
    }

    /// <summary>
    /// The smallest distance at which the rectangle fits at one tilt, raised or lowered on the
    /// screen to sit in the middle of the band the interface leaves free.
    /// </summary>
    private float Distance(Camera cam, Quaternion rot, out Vector3 position)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float lo = 0.5f, hi = 1000f;
        float shift = 0f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            float s = Centre(cam, mid, forward, up, rot);
            if (Fits(cam, areaCentre - forward * mid + up * s, rot)) { hi = mid; shift = s; }
            else lo = mid;
        }
        position = areaCentre - forward * hi + up * shift;
        return hi;
    }

    // Screen y is in [−1, 1], bottom to top.
    private float BandLow => -1f + 2f * (margin + bottomBand);
    private float BandHigh => 1f - 2f * (margin + topBand);

    /// <summary>The sideways shift along the view's up axis that centres the rectangle in the free band.</summary>
    private float Centre(Camera cam, float distance, Vector3 forward, Vector3 up, Quaternion rot)
    {
        float target = 0.5f * (BandLow + BandHigh);
        float lo = -distance, hi = distance;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            var (min, max) = Range(cam, areaCentre - forward * distance + up * mid, rot).Y;
            // raising the camera lowers everything on the screen
            if (0.5f * (min + max) > target) lo = mid;
            else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    private bool Fits(Camera cam, Vector3 position, Quaternion rot)
    {
        var (x, y, inFront) = Range(cam, position, rot);
        float limit = 1f - 2f * margin;
        return inFront && x.Min >= -limit && x.Max <= limit && y.Min >= BandLow && y.Max <= BandHigh;
    }

    /// <summary>Where the rectangle's corners fall on the screen, −1 to 1 on both axes.</summary>
    private ((float Min, float Max) X, (float Min, float Max) Y, bool InFront) Range(Camera cam, Vector3 position, Quaternion rot)
    {
        float tan = MathF.Tan(float.DegreesToRadians(cam.FieldOfView * 0.5f));
        float aspect = cam.Aspect;
        var inverse = Quaternion.Inverse(rot);
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        bool inFront = true;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = areaCentre + new Vector3(
                (corner & 1) == 0 ? -areaHalfSize.X : areaHalfSize.X,
                (corner & 4) == 0 ? 0f : areaHeight,
                (corner & 2) == 0 ? -areaHalfSize.Y : areaHalfSize.Y);
            var local = Vector3.Transform(p - position, inverse);
            if (local.Z <= cam.NearClip)
            {
                inFront = false;
                continue;
            }
            float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
            xMin = MathF.Min(xMin, nx);
            xMax = MathF.Max(xMax, nx);
            yMin = MathF.Min(yMin, ny);
            yMax = MathF.Max(yMax, ny);
        }
        return ((xMin, xMax), (yMin, yMax), inFront);
    }
}
