using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

// Tweens of position, scale and rotation. Each returns a routine that has not started: nothing
// happens until a component starts it (or another routine yields it). Step 1 runs inside that
// call; after it the routine waits for the end of the frame, so a tween started in a frame's
// update runs its first two steps in that frame. Later steps first check that the tweened
// object still exists (if not, they stop without end actions), then test the progress bound,
// then advance. Time is read from the world of the tweened object.
public static partial class ExtensionMethod
{
    private const float Pi = 3.1415927f;

    public static IEnumerator MoveObject(Transform obj, Vector3 final, Quaternion finalRot, float speed, bool isActive,
        Curve moveCurve, bool destroy, bool isLocalPos, bool isLocalRot)
    {
        var clock = obj.GameObject.World.Clock;
        float lerp = 0f;
        Vector3 initial = isLocalPos ? obj.LocalPosition : obj.Position;
        // Always the local rotation, even when the rotation is written in world space.
        Quaternion initRot = obj.LocalRotation;

        while (true)
        {
            lerp += clock.FrameTime * speed;
            float k = MathUtil.Clamp01(moveCurve.Evaluate(lerp));
            Vector3 pos = initial + (final - initial) * k;
            if (isLocalPos) obj.LocalPosition = pos;
            else obj.Position = pos;
            // The curve shapes only the position; the rotation follows the raw progress.
            Quaternion rot = Rotation.Slerp(initRot, finalRot, lerp);
            if (isLocalRot) obj.LocalRotation = rot;
            else obj.Rotation = rot;
            yield return Wait.EndOfFrame;

            if (!obj.Exists()) yield break;
            if (lerp >= 1f) break;
        }

        if (isLocalPos) obj.LocalPosition = final;
        else obj.Position = final;
        if (isLocalRot) obj.LocalRotation = finalRot;
        else obj.Rotation = finalRot;
        var go = obj.GameObject;
        go.SetActive(isActive);
        if (destroy) go.World.Destroy(go);
    }

    public static IEnumerator MoveObjectXYZ(Transform obj, Vector3 final, Quaternion finalRot, float speed, bool isActive,
        Curve moveCurveX, Curve moveCurveY, Curve moveCurveZ, Vector3 height, Transform? endObj)
    {
        var clock = obj.GameObject.World.Clock;
        float lerp = 0f;
        Vector3 initial = obj.Position;
        Quaternion initRot = obj.Rotation;

        while (true)
        {
            // Follow a moving target; once it is gone the last position read stays the goal.
            if (endObj.Exists()) final = endObj!.Position;
            lerp += clock.FrameTime * speed;
            obj.Position = new Vector3(
                ArcAxis(initial.X, final.X, height.X, moveCurveX.Evaluate(lerp)),
                ArcAxis(initial.Y, final.Y, height.Y, moveCurveY.Evaluate(lerp)),
                ArcAxis(initial.Z, final.Z, height.Z, moveCurveZ.Evaluate(lerp)));
            obj.Rotation = Rotation.Slerp(initRot, finalRot, lerp);
            yield return Wait.EndOfFrame;

            if (!obj.Exists()) yield break;
            if (lerp >= 1f) break;
        }

        obj.Position = final;
        obj.Rotation = finalRot;
        obj.GameObject.SetActive(isActive);
    }

    // The arc term is scaled with the progress too, so its peak (about 0.58 × height) comes late, near v = 0.65.
    private static float ArcAxis(float initial, float final, float height, float v) =>
        initial + (final + MathF.Sin(v * Pi) * height - initial) * MathUtil.Clamp01(v);

    public static IEnumerator BlewUpScale(Transform obj, Vector3 orgScale, float inc, float speed) =>
        new ScaleSwell().Set(obj, orgScale, inc, speed);

    public static IEnumerator Squeeze(Transform trans, Vector3 originScale, Vector3 dir, float amp, float speed, int times) =>
        new ScaleSquash().Set(trans, originScale, dir, amp, speed, times);

    public static IEnumerator PopObj(Transform obj, Curve popCurve, float speed, float startWaitTime, float endWaitTIme,
        bool isActive, bool dontReset)
    {
        var clock = obj.GameObject.World.Clock;
        Vector3 finalScale = obj.LocalScale;
        yield return Wait.Seconds(startWaitTime);

        if (!obj.Exists()) yield break;
        obj.GameObject.SetActive(true);
        float lerp = 0f;
        while (true)
        {
            lerp += clock.FrameTime * speed;
            obj.LocalScale = finalScale * popCurve.Evaluate(lerp);
            yield return Wait.EndOfFrame;

            if (!obj.Exists()) yield break;
            if (lerp >= 1f) break;
        }

        yield return Wait.Seconds(endWaitTIme);
        if (!obj.Exists()) yield break;
        obj.GameObject.SetActive(isActive);
        if (!isActive && !dontReset) obj.LocalScale = finalScale;
    }

    public static IEnumerator Bounce(Transform obj, int maxCycles, float speed, float height)
    {
        var clock = obj.GameObject.World.Clock;
        // Backdated so that the first writing step, in the same frame, is already in cycle 1.
        float startTime = clock.GameTime - 0.02f;
        obj.GameObject.SetActive(true);
        Vector3 orgScale = obj.LocalScale;
        yield return Wait.EndOfFrame;

        while (true)
        {
            if (!obj.Exists()) yield break;
            if (!WobbleAt(clock.GameTime - startTime, maxCycles, speed, out int cycle, out float s)) yield break;
            float f = height / cycle * s;
            obj.LocalScale = orgScale + orgScale * f;
            yield return Wait.EndOfFrame;
        }
    }

    public static IEnumerator Shake(Transform obj, int maxCycles, float speed, float maxAngle, Vector3 rotAxis)
    {
        var clock = obj.GameObject.World.Clock;
        float startTime = clock.GameTime - 0.02f;
        Quaternion orgRot = obj.Rotation;
        yield return Wait.EndOfFrame;

        while (true)
        {
            if (!obj.Exists()) yield break;
            if (!WobbleAt(clock.GameTime - startTime, maxCycles, speed, out int cycle, out float s)) yield break;
            float angle = maxAngle / cycle * s;
            obj.Rotation = orgRot * Rotation.Euler(rotAxis.X * angle, rotAxis.Y * angle, rotAxis.Z * angle);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// The shared timing of the wobbles: <paramref name="maxCycles"/> sine periods of
    /// 1/<paramref name="speed"/> seconds each. False once the last cycle is over.
    /// </summary>
    private static bool WobbleAt(float elapsed, int maxCycles, float speed, out int cycle, out float s)
    {
        float total = maxCycles / speed;
        cycle = (int)MathF.Ceiling(elapsed / total * maxCycles);
        s = MathF.Sin(MathUtil.Clamp01(elapsed / total) * Pi * 2f * maxCycles);
        if (cycle > maxCycles) return false;
        // Speed 0 makes the total infinite and the cycle 0; the swing then stays 0 instead of 0/0.
        if (cycle < 1) cycle = 1;
        return true;
    }

    public static IEnumerator Roll(Transform obj, Quaternion initRot, Vector3 axis, float speed, Curve curve, bool isActive,
        bool isLocal)
    {
        var clock = obj.GameObject.World.Clock;
        obj.GameObject.SetActive(true);
        float lerp = 0f;

        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
            float e = curve.Evaluate(lerp);
            // One full turn per unit of curve value.
            Vector3 angles = axis * e * 57.29578f * Pi * 2f;
            Quaternion rot = initRot * Rotation.Euler(angles);
            if (isLocal) obj.LocalRotation = rot;
            else obj.Rotation = rot;
            yield return Wait.EndOfFrame;

            if (!obj.Exists()) yield break;
            if (lerp >= 1f) break;
        }

        obj.GameObject.SetActive(isActive);
    }
}
