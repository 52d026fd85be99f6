using System.Collections;
using System.Globalization;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

// Effects on what is drawn: material flashes, tints and glows, and interface fades, meters,
// slides and button dips. They run like the tweens: each returns a routine that has not
// started; step 1 runs inside the start call, then (except the meter) each step waits for the
// end of the frame, so a routine started in a frame's update runs two steps in that frame.
// The end test comes at the start of each later step, before advancing.
public static partial class ExtensionMethod
{
    private const float DegreesToRadians = 0.017453292f;

    // The farthest a pressed button moves per second.
    private const float ButtonPressSpeed = 5f;

    /// <summary>
    /// A sine flash of "_Flash" up to <paramref name="maxFlash"/> and back, after an optional
    /// delay in game time. Without <paramref name="objMat"/> it flashes the own material of the
    /// object's mesh renderer. Ends near 0 (sin π), not written to 0.
    /// </summary>
    public static IEnumerator BlinKFlash(Transform obj, float speed, float maxFlash, float delay, Material? objMat) =>
        new FlashBlink().Set(obj, speed, maxFlash, delay, objMat);

    /// <summary>A linear "_Flash" ramp from 0 to <paramref name="maxFlash"/> that snaps back to 0.</summary>
    public static IEnumerator BlinkFlashModu(Transform obj, float speed, float maxFlash)
    {
        var objMat = OwnMaterial(obj);
        if (objMat == null) yield break;

        var clock = obj.World.Clock;
        objMat.SetFloat(Material.FlashProperty, 0f);
        float lerp = 0f;
        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
            objMat.SetFloat(Material.FlashProperty, lerp * maxFlash);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        objMat.SetFloat(Material.FlashProperty, 0f);
    }

    /// <summary>
    /// One sine glow of <paramref name="inc"/> on top of the "_Emission" read at the start. The
    /// last step has progress at or past 1, where the clamped sine is 0, so it ends on the start value.
    /// </summary>
    public static IEnumerator BlinkEmission(Transform obj, float inc, float speed)
    {
        var objMat = OwnMaterial(obj);
        if (objMat == null) yield break;

        var clock = obj.World.Clock;
        float cur = objMat.GetFloat(Material.EmissionProperty);
        float lerp = 0f;
        while (true)
        {
            lerp += clock.FrameTime * speed;
            float a = MathF.Sin(lerp * 180f * DegreesToRadians);
            objMat.SetFloat(Material.EmissionProperty, cur + MathUtil.Clamp01(a) * inc);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) yield break;
        }
    }

    /// <summary>
    /// "_Color" from <paramref name="startCol"/> toward white (alpha included) and back; ends on
    /// exactly <paramref name="startCol"/>. The material's own colour is never read.
    /// </summary>
    public static IEnumerator BlinkTint(Transform obj, Color startCol, float speed)
    {
        var objMat = OwnMaterial(obj);
        if (objMat == null) yield break;

        var clock = obj.World.Clock;
        float lerp = 0f;
        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
            float b = MathUtil.Clamp01(MathF.Sin(lerp * MathF.PI));
            objMat.Color = startCol + (Color.White - startCol) * b;
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) yield break;
        }
    }

    /// <summary>
    /// Activates the panel and drives its alpha along <paramref name="curve"/> from 0 to 1; at the
    /// end the panel's active flag becomes <paramref name="visible"/>. A fade-out takes a falling curve.
    /// </summary>
    public static IEnumerator OpenCanvasGroup(PanelGroup canvasGroup, float speed, bool visible, Curve curve)
    {
        var clock = canvasGroup.World.Clock;
        canvasGroup.GameObject.SetActive(true);
        float lerp = 0f;
        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + speed * clock.FrameTime);
            canvasGroup.Alpha = curve.Evaluate(lerp);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        canvasGroup.GameObject.SetActive(visible);
    }

    /// <summary>
    /// Ramps the image's alpha from <paramref name="init"/> to <paramref name="final"/>, keeping
    /// its colour; then sets its active flag to <paramref name="isActive"/>. Does not activate it.
    /// </summary>
    public static IEnumerator FadeOutScreen(UiImage img, float init, float final, float speed, bool isActive)
    {
        var clock = img.World.Clock;
        float lerp = 0f;
        Color col = img.Color;
        while (true)
        {
            lerp += clock.FrameTime * speed;
            float alpha = init + (final - init) * MathUtil.Clamp01(lerp);
            img.Color = new Color(col.R, col.G, col.B, alpha);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        img.GameObject.SetActive(isActive);
    }

    /// <summary>
    /// Fills the image from <paramref name="init"/> to <paramref name="final"/> over
    /// <paramref name="allowedTime"/> seconds of frame time, one step per frame, showing the
    /// percentage in <paramref name="txt"/> if given; the text is hidden at the end when the
    /// final fill shows as 100%. With no time allowed the fill stays at <paramref name="init"/>
    /// and the meter never ends.
    /// </summary>
    public static IEnumerator FillImageMeter(UiImage img, float init, float final, float allowedTime, TextLabel? txt)
    {
        var clock = img.World.Clock;
        float lerp = 0f;
        img.FillAmount = init;
        if (txt.Exists()) txt!.GameObject.SetActive(true);
        yield return Wait.NextFrame;

        while (true)
        {
            lerp += clock.FrameTime;
            float t = allowedTime == 0f ? 0f : MathUtil.Clamp01(lerp / allowedTime);
            float fill = init + (final - init) * t;
            img.FillAmount = fill;
            if (txt.Exists())
                txt!.Text = MathUtil.RoundToInt(fill * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            if (t >= 1f)
            {
                if (MathUtil.RoundToInt(final * 100f) == 100 && txt.Exists()) txt!.GameObject.SetActive(false);
                img.FillAmount = final;
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Activates the element and slides its anchored position to (<paramref name="final"/>.x,
    /// <paramref name="final"/>.y) along <paramref name="moveCurve"/> (clamped to [0, 1]); at the
    /// end it is placed exactly there and its active flag set to <paramref name="isActive"/>.
    /// </summary>
    public static IEnumerator MoveAnchorPos(UiRect obj, Vector3 final, float speed, bool isActive, Curve moveCurve)
    {
        var clock = obj.World.Clock;
        float lerp = 0f;
        var initial = new Vector3(obj.AnchoredPosition.X, obj.AnchoredPosition.Y, 0f);
        obj.GameObject.SetActive(true);
        while (true)
        {
            lerp += clock.FrameTime * speed;
            float k = MathUtil.Clamp01(moveCurve.Evaluate(lerp));
            var pos = initial + (final - initial) * k;
            obj.AnchoredPosition = new Vector2(pos.X, pos.Y);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        obj.AnchoredPosition = new Vector2(final.X, final.Y);
        obj.GameObject.SetActive(isActive);
    }

    /// <summary>
    /// A press dip of <paramref name="amplitude"/> along local −z and back, following the dip
    /// point at a limited speed; ends exactly at the starting local position.
    /// </summary>
    public static IEnumerator ButtonPressed(Transform obj, float amplitude, float speed)
    {
        var clock = obj.World.Clock;
        float lerp = 0f;
        Vector3 init = obj.LocalPosition;
        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
            float e = MathF.Sin(lerp * -180f * DegreesToRadians);
            var target = new Vector3(init.X, init.Y, init.Z + amplitude * e);
            obj.LocalPosition = MathUtil.MoveTowards(obj.LocalPosition, target, clock.FrameTime * ButtonPressSpeed);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        obj.LocalPosition = init;
    }

    /// <summary>
    /// The press dip along <paramref name="dir"/>, but every step places the object from
    /// <paramref name="orgLocalPos"/>, so it never gets farther from that point than one step's
    /// reach (5 × frame time); ends exactly at the starting local position.
    /// </summary>
    public static IEnumerator ButtonPressedWithDirection(Transform obj, Vector3 orgLocalPos, Vector3 dir, float amplitude, float speed)
    {
        var clock = obj.World.Clock;
        float lerp = 0f;
        Vector3 init = obj.LocalPosition;
        while (true)
        {
            lerp = MathUtil.Clamp01(lerp + clock.FrameTime * speed);
            float e = MathF.Sin(lerp * -180f * DegreesToRadians);
            var target = init + dir * e * amplitude;
            obj.LocalPosition = MathUtil.MoveTowards(orgLocalPos, target, clock.FrameTime * ButtonPressSpeed);
            yield return Wait.EndOfFrame;
            if (lerp >= 1f) break;
        }
        obj.LocalPosition = init;
    }

    // A static query has no object to reach a world from, so the caller passes it.
    /// <summary>Whether any interface element that takes pointer rays lies under the pointer.</summary>
    public static bool IsPointerOverUIObject(World world) =>
        world.Rendering.IsPointerOverInterface(world.Input.PointerPosition);

    // A static query has no object to reach a world from, so the caller passes it (for its screen).
    /// <summary>
    /// Screen pixels scaled to the reference resolution <paramref name="refRes"/>, blending from
    /// matching the width (<paramref name="aspectRat"/> 0) to matching the height (1). z is ignored.
    /// </summary>
    public static Vector2 ScaledScreenPos(World world, Vector3 screenPos, Vector2 refRes, float aspectRat)
    {
        float w = world.Screen.Width, h = world.Screen.Height;
        float s = refRes.X / w + MathUtil.Clamp01(aspectRat) * (refRes.Y / h - refRes.X / w);
        return new Vector2(screenPos.X * s, screenPos.Y * s);
    }

    /// <summary>The own material copy of the object's mesh renderer, or null when it has none.</summary>
    internal static Material? OwnMaterial(Transform obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer == null) return null;
        var materials = renderer.Materials;
        return materials.Length > 0 ? materials[0] : null;
    }
}
