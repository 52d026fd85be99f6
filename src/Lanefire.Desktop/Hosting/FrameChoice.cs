using Lanefire.Desktop.Rendering;

namespace Lanefire.Desktop.Hosting;

/// <summary>How a display frame gets its picture.</summary>
public enum FrameKind
{
    /// <summary>Nothing: the screen would show what it shows already.</summary>
    None,

    /// <summary>The scene drawn straight onto the screen.</summary>
    Live,

    /// <summary>The scene drawn onto the screen and its pixels kept as the still picture.</summary>
    Keep,

    /// <summary>The kept still picture shown again, the desktop's layers drawn over it.</summary>
    Still,
}

/// <summary>
/// Chooses, once a display frame, whether the scene is drawn anew, shown from the kept still
/// picture or not drawn at all. The scene's key is its stamp after the newest step; when that
/// step moved anything the poses before it and how far drawing is between the two join in, so
/// that a frame blended between two different steps is never taken for another (a step that only
/// scrolled a texture or changed a colour draws the same picture all the way to the next one). The desktop's
/// layers have their own key (none while something on them changes every frame).
/// </summary>
public sealed class FrameChoice
{
    private bool _shown;
    private ulong _shownScene;
    private ulong? _shownLayers;

    /// <summary>The scene's key chosen for this frame.</summary>
    public ulong SceneKey { get; private set; }

    /// <param name="posesBefore">The pose stamp before the newest step (see <see cref="SceneStamp.Of(Lanefire.Engine.World, out ulong)"/>).</param>
    /// <param name="stampNow">The stamp after it.</param>
    /// <param name="posesNow">The pose stamp after it.</param>
    public FrameKind Choose(ulong posesBefore, ulong stampNow, ulong posesNow, float alpha, ulong? layersKey, StillPicture still, int width, int height) =>
        Choose(posesBefore, stampNow, posesNow, alpha, layersKey, key => still.Holds(key, width, height));

    public FrameKind Choose(ulong posesBefore, ulong stampNow, ulong posesNow, float alpha, ulong? layersKey, Func<ulong, bool> kept)
    {
        ulong scene = stampNow;
        if (posesBefore != posesNow) scene = Mix(Mix(scene, posesBefore), BitConverter.SingleToUInt32Bits(alpha));
        bool sameScene = _shown && scene == _shownScene;
        bool sameLayers = _shown && layersKey is { } layers && _shownLayers == layers;
        _shown = true;
        _shownScene = scene;
        _shownLayers = layersKey;
        SceneKey = scene;
        if (sameScene && sameLayers) return FrameKind.None;
        if (kept(scene)) return FrameKind.Still;
        // the scene repeats under layers that change: worth keeping once and showing from then on
        return sameScene ? FrameKind.Keep : FrameKind.Live;
    }

    /// <summary>Forgets what the screen shows: the next frame is drawn whatever the keys say.</summary>
    public void Invalidate() => _shown = false;

    private static ulong Mix(ulong a, ulong b) => (a ^ (b + 0x9E3779B97F4A7C15UL + (a << 6) + (a >> 2))) * 0x100000001B3UL;
}
