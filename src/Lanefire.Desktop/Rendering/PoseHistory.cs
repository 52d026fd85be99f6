using System.Diagnostics;
using System.Numerics;
using Lanefire.Engine;
using Transform = Lanefire.Engine.Transform;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// Where every drawn thing stood before the last simulation step, so that a frame drawn between
/// two steps can place it in between: position and scale blended, rotation slerped, by how far
/// real time is into the next step (<see cref="Alpha"/>). What has no earlier pose (it appeared,
/// or was switched on, since), what moved farther than <see cref="JumpDistance"/> in one step (a
/// teleport, a pooled object placed anew) and everything after a scene load is drawn where it is.
/// </summary>
public sealed class PoseHistory
{
    /// <summary>Farther than this in one step is a jump, not motion (the fastest movers, bullets, go about 1.3).</summary>
    public const float JumpDistance = 4f;

    private Dictionary<Transform, Matrix4x4> _before = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Transform, Matrix4x4> _spare = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Transform> _leading = new(ReferenceEqualityComparer.Instance);
    private Transform? _shiftRoot;
    private Vector3 _shift;
    private Engine.Camera? _cameraBefore;
    private int _sceneLoadsBefore = -1;
    private long _stepBefore = -1;

    private long _ticks;

    /// <summary>When set, the time spent noting and blending poses is added up (for the window benchmark).</summary>
    public bool Timed { get; set; }

    /// <summary>With <see cref="Timed"/>: milliseconds spent noting and blending poses since the last <see cref="TakeSpentMs"/>.</summary>
    public double TakeSpentMs()
    {
        double ms = _ticks * 1000.0 / Stopwatch.Frequency;
        _ticks = 0;
        return ms;
    }

    /// <summary>0 draws the poses before the last step, 1 the poses it left.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Seconds of game time the drawing lags behind the last step: (1 − alpha) steps.</summary>
    public float Lag { get; private set; }

    /// <summary>
    /// The player's own objects (the runner's tree) and the camera that follows them: these are
    /// drawn ahead rather than behind, at the newest step carried on by its own move for the part
    /// of a step drawing is into the next one, so that what the player steers shows at once.
    /// Read at each <see cref="Capture"/>.
    /// </summary>
    public Transform? Player { get; set; }

    /// <inheritdoc cref="Player"/>
    public Transform? PlayerCamera { get; set; }

    /// <summary>
    /// A tree drawn at its newest pose moved by <paramref name="offset"/> (a dragged card, by how
    /// far the pointer moved since the step); null draws it as everything else.
    /// </summary>
    public void Shift(Transform? root, Vector3 offset)
    {
        _shiftRoot = root;
        _shift = offset;
    }

    /// <summary>Remembers the drawn things' poses; the host calls this just before a step.</summary>
    public void Capture(World world)
    {
        long start = Timed ? Stopwatch.GetTimestamp() : 0;
        (_before, _spare) = (_spare, _before);
        _before.Clear();
        _leading.Clear();
        var registry = world.Rendering;
        foreach (var renderer in registry.Renderers)
            if (renderer.IsActiveAndEnabled) Note(renderer.Transform);
        foreach (var element in registry.UiElements)
            if (element.IsActiveAndEnabled) Note(element.Transform);
        _cameraBefore = registry.MainCamera;
        if (_cameraBefore is not null)
        {
            _before[_cameraBefore.Transform] = _cameraBefore.Transform.LocalToWorld;
            if (ReferenceEquals(_cameraBefore.Transform, PlayerCamera)) _leading.Add(_cameraBefore.Transform);
        }
        _sceneLoadsBefore = world.SceneLoads;
        _stepBefore = world.Clock.FrameCount;
        if (Timed) _ticks += Stopwatch.GetTimestamp() - start;
    }

    private void Note(Transform t)
    {
        _before[t] = t.LocalToWorld;
        if (Player is not null && IsUnder(t, Player)) _leading.Add(t);
    }

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or lies under it.</summary>
    internal static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Starts a drawn frame <paramref name="alpha"/> of the way from the poses before the last step to the ones it left.</summary>
    public void Begin(World world, float alpha)
    {
        // Only the one step since the capture can be blended over; a reload leaves nothing to blend from.
        bool continuous = world.SceneLoads == _sceneLoadsBefore && world.Clock.FrameCount == _stepBefore + 1;
        Alpha = continuous ? Math.Clamp(alpha, 0f, 1f) : 1f;
        Lag = (1f - Alpha) * world.Clock.FrameTime;
    }

    /// <summary>The transform's world matrix as drawn this frame.</summary>
    public Matrix4x4 Pose(Transform t)
    {
        var now = t.LocalToWorld;
        if (_shiftRoot is not null && IsUnder(t, _shiftRoot))
        {
            now.Translation += _shift;
            return now;
        }
        if (Alpha >= 1f) return now;
        long start = Timed ? Stopwatch.GetTimestamp() : 0;
        Matrix4x4 pose;
        if (!_before.TryGetValue(t, out var before) || before == now) pose = now;
        else if (_leading.Contains(t)) pose = Ahead(before, now, Alpha);
        else pose = Blend(before, now, Alpha);
        if (Timed) _ticks += Stopwatch.GetTimestamp() - start;
        return pose;
    }

    /// <summary>The camera's eye and rotation as drawn this frame (a camera switched to since the last step is not blended).</summary>
    public (Vector3 Eye, Quaternion Rotation) View(Engine.Camera camera)
    {
        var t = camera.Transform;
        if (Alpha >= 1f || !ReferenceEquals(camera, _cameraBefore) || !_before.TryGetValue(t, out var before))
            return (t.Position, t.Rotation);
        Vector3 p0 = before.Translation, p1 = t.Position;
        if (Vector3.DistanceSquared(p0, p1) > JumpDistance * JumpDistance) return (t.Position, t.Rotation);
        if (_leading.Contains(t)) return (p1 + (p1 - p0) * Alpha, t.Rotation);
        if (!Matrix4x4.Decompose(before, out _, out var r0, out _)) return (t.Position, t.Rotation);
        return (Vector3.Lerp(p0, p1, Alpha), Quaternion.Slerp(r0, t.Rotation, Alpha));
    }

    /// <summary>Where a particle is drawn: back along its velocity by the time drawing lags, but not before it was born.</summary>
    public Vector3 ParticlePosition(in ParticleSystem.Particle p) =>
        Lag <= 0f ? p.Position : p.Position - p.Velocity * MathF.Min(Lag, p.Age);

    /// <summary>Forgets every pose (nothing is blended until the next capture).</summary>
    public void Reset()
    {
        _before.Clear();
        _leading.Clear();
        _stepBefore = -1;
        Alpha = 1f;
        Lag = 0f;
    }

    /// <summary>The newest pose carried on along its last move (a jump is not carried on); turning and scale as they are.</summary>
    internal static Matrix4x4 Ahead(in Matrix4x4 before, in Matrix4x4 now, float alpha)
    {
        var move = now.Translation - before.Translation;
        if (move.LengthSquared() > JumpDistance * JumpDistance) return now;
        var ahead = now;
        ahead.Translation += move * alpha;
        return ahead;
    }

    internal static Matrix4x4 Blend(in Matrix4x4 before, in Matrix4x4 now, float alpha)
    {
        if (Vector3.DistanceSquared(before.Translation, now.Translation) > JumpDistance * JumpDistance) return now;
        // a mirroring scale does not come apart into scale and rotation cleanly
        if (before.GetDeterminant() <= 0f || now.GetDeterminant() <= 0f) return now;
        if (!Matrix4x4.Decompose(before, out var s0, out var r0, out var p0) || !Matrix4x4.Decompose(now, out var s1, out var r1, out var p1))
            return now;
        return Matrix4x4.CreateScale(Vector3.Lerp(s0, s1, alpha))
               * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r0, r1, alpha))
               * Matrix4x4.CreateTranslation(Vector3.Lerp(p0, p1, alpha));
    }
}
