namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Notices when the settings a profile keeps change (volume, mute, fullscreen, the window's
/// size), comparing plain values each frame so that an unchanged frame makes nothing. The size
/// kept is the window's own: a fullscreen screen's size is not.
/// </summary>
public sealed class SettingsWatch(int width, int height)
{
    private float _volume = float.NaN;
    private bool _muted, _fullscreen;
    private int _width = width, _height = height;

    public ProfileSettings Current => new(_volume, _muted, _fullscreen, _width, _height);

    /// <summary>Takes this frame's values; true when any differs from the last frame's.</summary>
    public bool Changed(float volume, bool muted, bool fullscreen, int screenWidth, int screenHeight)
    {
        int w = fullscreen ? _width : Math.Clamp(screenWidth, 100, 8192);
        int h = fullscreen ? _height : Math.Clamp(screenHeight, 100, 8192);
        bool changed = volume != _volume || muted != _muted || fullscreen != _fullscreen || w != _width || h != _height;
        (_volume, _muted, _fullscreen, _width, _height) = (volume, muted, fullscreen, w, h);
        return changed;
    }
}
