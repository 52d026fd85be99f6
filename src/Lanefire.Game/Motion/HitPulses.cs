using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

// The swell, squash and flash that hits start, as restartable routine steps: an object keeps one
// of each and starts it again on every hit, which stops the last one and allocates nothing. Each
// last run would be overdrawn by the newer one anyway (routines step in the order they were
// started), so a restart looks as a new routine beside the old did. The iterators of the same
// name in ExtensionMethod run these steps, so both forms are the same curve.

/// <summary>The steps of <see cref="ExtensionMethod.BlewUpScale"/>: one sine swell of the local scale, ending on the given scale.</summary>
public sealed class ScaleSwell : RoutineSteps
{
    private Transform obj = null!;
    private Vector3 orgScale, incScale;
    private float inc, speed, lerp;
    private Clock clock = null!;

    private const int Waiting = 1;

    public ScaleSwell() { }

    /// <summary>Steps that will run on <paramref name="host"/>, made ready to start without allocating.</summary>
    public ScaleSwell(Component host) : base(host) { }

    /// <summary>Set up for the next start.</summary>
    public ScaleSwell Set(Transform obj, Vector3 orgScale, float inc, float speed)
    {
        this.obj = obj;
        this.orgScale = orgScale;
        this.inc = inc;
        this.speed = speed;
        Stage = First;
        return this;
    }

    public override bool MoveNext()
    {
        switch (Stage)
        {
            case First:
                clock = obj.GameObject.World.Clock;
                lerp = 0f;
                incScale = orgScale * inc;
                break;
            case Waiting:
                if (!obj.Exists()) return End();
                if (lerp >= 1f)
                {
                    // the caller's scale, not the object's: overlapping swells still settle on it
                    obj.LocalScale = orgScale;
                    return End();
                }
                break;
            default:
                return false;
        }
        lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
        // swells are fired at objects that may be broken at any time: end quietly
        if (!obj.Exists()) return End();
        float s = MathUtil.Clamp01(MathF.Sin(lerp * MathF.PI));
        obj.LocalScale = orgScale + incScale * s;
        return WaitForFrameEnd(Waiting);
    }
}

/// <summary>The steps of <see cref="ExtensionMethod.Squeeze"/>: a sine squash along a direction, from the origin scale's x on every axis.</summary>
public sealed class ScaleSquash : RoutineSteps
{
    private Transform trans = null!;
    private Vector3 dir;
    private float ox, amp, speed, lerpVal;
    private int times;
    private Clock clock = null!;

    private const int Waiting = 1;

    public ScaleSquash() { }

    /// <summary>Steps that will run on <paramref name="host"/>, made ready to start without allocating.</summary>
    public ScaleSquash(Component host) : base(host) { }

    /// <summary>Set up for the next start.</summary>
    public ScaleSquash Set(Transform trans, Vector3 originScale, Vector3 dir, float amp, float speed, int times)
    {
        this.trans = trans;
        // every axis starts from x: a non-uniform origin comes out uniform
        ox = originScale.X;
        this.dir = dir;
        this.amp = amp;
        this.speed = speed;
        this.times = times;
        Stage = First;
        return this;
    }

    public override bool MoveNext()
    {
        switch (Stage)
        {
            case First:
                clock = trans.GameObject.World.Clock;
                trans.GameObject.SetActive(true);
                lerpVal = 0f;
                break;
            case Waiting:
                if (!trans.Exists() || lerpVal >= times) return End();
                break;
            default:
                return false;
        }
        lerpVal = Math.Clamp(lerpVal + speed * clock.FrameTime, 0f, times);
        float s = MathF.Sin(lerpVal * MathF.PI);
        trans.LocalScale = new Vector3(ox + dir.X * s * amp, ox + dir.Y * s * amp, ox + amp * (s * dir.Z));
        return WaitForFrameEnd(Waiting);
    }
}

/// <summary>
/// The steps of <see cref="ExtensionMethod.BlinKFlash"/>: a sine flash of "_Flash" from dark up
/// to a peak and back, after an optional delay; ends near 0 (sin π), not written to 0.
/// </summary>
public sealed class FlashBlink : RoutineSteps
{
    private Transform obj = null!;
    private Material? given, objMat;
    private float speed, maxFlash, delay, lerp;
    private Clock clock = null!;

    private const int Delayed = 1, Waiting = 2;

    public FlashBlink() { }

    /// <summary>Steps that will run on <paramref name="host"/>, made ready to start without allocating.</summary>
    public FlashBlink(Component host) : base(host) { }

    /// <summary>Set up for the next start; without <paramref name="objMat"/> it flashes the own material of the object's mesh renderer.</summary>
    public FlashBlink Set(Transform obj, float speed, float maxFlash, float delay, Material? objMat)
    {
        this.obj = obj;
        this.speed = speed;
        this.maxFlash = maxFlash;
        this.delay = delay;
        given = objMat;
        Stage = First;
        return this;
    }

    public override bool MoveNext()
    {
        switch (Stage)
        {
            case First:
                if (delay > 0f)
                {
                    Stage = Delayed;
                    Current = Wait.Seconds(delay);
                    return true;
                }
                goto case Delayed;
            case Delayed:
                objMat = given ?? ExtensionMethod.OwnMaterial(obj);
                if (objMat == null) return End(); // nothing to flash: a fault of the level content
                clock = obj.World.Clock;
                // restart from dark, also when another flash is under way
                objMat.SetFloat(Material.FlashProperty, 0f);
                lerp = 0f;
                break;
            case Waiting:
                if (lerp >= 1f) return End();
                break;
            default:
                return false;
        }
        lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
        objMat!.SetFloat(Material.FlashProperty, MathF.Sin(lerp * MathF.PI) * maxFlash);
        return WaitForFrameEnd(Waiting);
    }
}
