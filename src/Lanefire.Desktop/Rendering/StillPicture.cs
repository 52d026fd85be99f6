using System.Numerics;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// The last picture of a scene that stands still, copied off the screen into a render texture of
/// the window's size, with the key it was drawn for: while the key holds, a frame shows the kept
/// picture (one copy, no 3D) and draws only the desktop's layers over it.
/// </summary>
public sealed class StillPicture : IDisposable
{
    private RenderTexture2D _target;
    private bool _made, _held;

    public ulong Key { get; private set; }

    /// <summary>True when the picture kept is the one drawn for <paramref name="key"/> at this size.</summary>
    public bool Holds(ulong key, int width, int height) =>
        _held && Key == key && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>
    /// Keeps a copy of what has been drawn on the screen so far this frame (the scene, before the
    /// desktop's layers) for <paramref name="key"/>: the very pixels, copied, not drawn again.
    /// </summary>
    public void Keep(ulong key, int width, int height)
    {
        if (!_made || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_made) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _made = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
        RlglFast.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Key = key;
        _held = true;
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies the kept picture onto the screen as it is: blending off, so that the texture's alpha
    /// (lowered where see-through things were drawn) cannot tint it.
    /// </summary>
    public void Show(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // render textures are stored upside down
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The kept picture no longer stands for anything (a new level, a new window size).</summary>
    public void Forget() => _held = false;

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = _held = false;
    }
}
