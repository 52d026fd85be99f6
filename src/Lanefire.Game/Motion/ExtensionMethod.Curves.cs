using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

// Bezier paths made of path nodes, random picks, and the two movers along a path segment.
// A path node is a transform with two handle children: child 0 on the incoming side, child 1 on
// the outgoing side. The segment from A to B runs A, A's child 1, B's child 0, B. Positions are
// world positions read at each call, so moving a node or a handle reshapes the path at once.
//
// The random helpers take the generator as their first parameter: they have no object to reach
// a world from. Callers pass the world's one shared generator, World.Random.
public static partial class ExtensionMethod
{
    /// <summary>
    /// The point at <paramref name="t1"/> on the segment from <paramref name="node1"/> to
    /// <paramref name="node2"/>. Not clamped: outside [0, 1] the cubic runs on past its ends.
    /// A node without both handles is logged by name.
    /// </summary>
    public static Vector3 GetPoint(Transform node1, Transform node2, float t1)
    {
        Vector3 p0 = node1.Position;
        if (node1.ChildCount <= 1) node1.GameObject.World.Log(node1.GameObject.Name);
        if (node2.ChildCount <= 1) node2.GameObject.World.Log(node2.GameObject.Name);
        return Bezier(p0, Handle(node1, 1).Position, Handle(node2, 0).Position, node2.Position, t1);
    }

    /// <summary>
    /// Length of the chords at steps of 0.05 from t = 0 while t stays below 0.95: nineteen
    /// chords, so the last twentieth of the segment is left out.
    /// </summary>
    public static float GetBezierDistance(Transform node1, Transform node2)
    {
        ReadSegment(node1, node2, out var p0, out var p1, out var p2, out var p3);
        float sum = 0f;
        float a = 0f;
        do
        {
            Vector3 from = Bezier(p0, p1, p2, p3, a);
            Vector3 to = Bezier(p0, p1, p2, p3, a + 0.05f);
            sum += Vector3.Distance(from, to);
            a += 0.05f;
        } while (a < 0.95f);
        return sum;
    }

    /// <summary>
    /// Local +z along the tangent at <paramref name="t"/>, local +y along the normal, which
    /// points away from <paramref name="upAxisRef"/>. A zero tangent gives the identity.
    /// </summary>
    public static Quaternion GetOrientation(Transform t1, Transform t2, float t, Vector3 upAxisRef)
    {
        ReadSegment(t1, t2, out var p0, out var p1, out var p2, out var p3);
        Vector3 tangent = GetTangent(p0, p1, p2, p3, t);
        Vector3 normal = GetNormal(p0, p1, p2, p3, t, upAxisRef);
        return Rotation.LookRotation(tangent, normal);
    }

    /// <summary>
    /// The first node's position, then for every segment the points at
    /// <paramref name="increment"/>, 2 × <paramref name="increment"/>, … and finally exactly 1.
    /// </summary>
    public static List<Vector3> GetPointsFromCurve(Transform[] curvePath, float increment)
    {
        // A step that is not positive would never reach the end of a segment and fill memory.
        if (!(increment > 0f))
            throw new ArgumentOutOfRangeException(nameof(increment), increment, "The step along the path must be positive.");
        var points = new List<Vector3> { curvePath[0].Position };
        for (int i = 0; i < curvePath.Length - 1; i++)
        {
            float t = 0f;
            while (t < 1f)
            {
                t = MathUtil.Clamp01(t + increment);
                points.Add(GetPoint(curvePath[i], curvePath[i + 1], t));
            }
        }
        return points;
    }

    /// <summary>Every integer from <paramref name="min"/> to <paramref name="max"/> − 1 once, in random order.</summary>
    public static List<int> GetRandomIntegerList(GameRandom random, int min, int max)
    {
        var list = new List<int>();
        if (min >= max) return list;
        // Redraw on repeats; the set only speeds up the test for "already taken".
        var taken = new HashSet<int>();
        int count = max - min;
        for (int i = 0; i < count; i++)
        {
            int n;
            do n = random.Range(min, max);
            while (!taken.Add(n));
            list.Add(n);
        }
        return list;
    }

    /// <summary>
    /// Reorders the list in place with one draw per index, each below its index, so the result is
    /// always one cycle through all elements: nothing stays where it was.
    /// </summary>
    public static void Shuffle<T>(GameRandom random, IList<T> list)
    {
        for (int index = list.Count - 1; index >= 0; index--)
        {
            int j = random.Range(0, index);
            (list[j], list[index]) = (list[index], list[j]);
        }
    }

    /// <summary>A point in the box of <paramref name="halfExtents"/> around <paramref name="pos"/>; drawn x, then y, then z.</summary>
    public static Vector3 RandomInsideCube(GameRandom random, Vector3 pos, Vector3 halfExtents)
    {
        float x = random.Range(-halfExtents.X, halfExtents.X);
        float y = random.Range(-halfExtents.Y, halfExtents.Y);
        float z = random.Range(-halfExtents.Z, halfExtents.Z);
        return pos + new Vector3(x, y, z);
    }

    /// <summary>
    /// Moves <paramref name="obj"/> along the segment from <paramref name="pt1"/> to
    /// <paramref name="pt2"/> in about 1/<paramref name="speed"/> seconds, leaving its rotation alone,
    /// and ends exactly on <paramref name="pt2"/>.
    /// </summary>
    public static IEnumerator MoveObjectOnCurveWithoutRotation(Transform obj, Transform pt1, Transform pt2, float speed) =>
        MoveOnCurve(obj, pt1, pt2, Vector3.Zero, speed, withRotation: false);

    /// <summary>
    /// As <see cref="MoveObjectOnCurveWithoutRotation"/>, turning the object along the path on the
    /// way; the end places it on <paramref name="pt2"/> and keeps the last rotation.
    /// </summary>
    public static IEnumerator MoveObjectOnCurveWithRotation(Transform obj, Transform pt1, Transform pt2, Vector3 upAxis, float speed) =>
        MoveOnCurve(obj, pt1, pt2, upAxis, speed, withRotation: true);

    private static IEnumerator MoveOnCurve(Transform obj, Transform pt1, Transform pt2, Vector3 upAxis, float speed, bool withRotation)
    {
        var clock = obj.GameObject.World.Clock;
        float lerp = 0f;
        while (true)
        {
            // Not clamped: a last step past 1 overshoots pt2 for a frame before the end places it.
            lerp += clock.FrameTime * speed;
            obj.Position = GetPoint(pt1, pt2, lerp);
            if (withRotation) obj.Rotation = GetOrientation(pt1, pt2, lerp, upAxis);
            yield return Wait.EndOfFrame;

            if (!obj.Exists() || !pt1.Exists() || !pt2.Exists()) yield break;
            if (lerp >= 1f) break;
        }
        obj.Position = pt2.Position;
    }

    private static void ReadSegment(Transform node1, Transform node2, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p0 = node1.Position;
        p1 = Handle(node1, 1).Position;
        p2 = Handle(node2, 0).Position;
        p3 = node2.Position;
    }

    private static Transform Handle(Transform node, int index) =>
        index < node.ChildCount
            ? node.GetChild(index)
            : throw new InvalidOperationException($"Path node '{node.GameObject.Name}' has no handle {index}.");

    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t1)
    {
        float u = 1f - t1;
        return u * u * u * p0 + u * u * 3f * t1 * p1 + t1 * t1 * (u * 3f) * p2 + t1 * t1 * t1 * p3;
    }
}
