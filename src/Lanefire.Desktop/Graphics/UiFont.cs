using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// The interface font: a smooth TrueType face from the system, rasterised once at a large size
/// and filtered bilinearly (with mipmaps) so that it stays clean when drawn smaller. Falls back
/// to Raylib's built-in pixel font, with one log line, when no such face is installed.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int DefaultBaseSize = 72;

    /// <summary>
    /// Faces in order of preference; the bold ones read better over a busy 3D scene. The last
    /// ones are those Windows and macOS carry, so that a release build there finds one too.
    /// </summary>
    public static readonly string[] PreferredFiles =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf",
        "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf",
        "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf", "arial.ttf",
    ];

    public static IReadOnlyList<string> DefaultFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (home.Length > 0)
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
        }
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0) folders.Add(windows);
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        return folders;
    }

    /// <summary>The most preferred face found anywhere under the folders (searched recursively), or null.</summary>
    public static string? FindFontFile(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", options))
                found.TryAdd(Path.GetFileName(file), file);
        }
        foreach (string name in PreferredFiles)
            if (found.TryGetValue(name, out string? path)) return path;
        return null;
    }

    private readonly GlyphQuad[] _latin = new GlyphQuad[256];
    private readonly Dictionary<int, GlyphQuad> _other = new();
    private readonly GlyphQuad _missing;

    /// <summary>U+2212, the typographic minus the game's pop-ups use.</summary>
    public const int MinusSign = 0x2212;

    private UiFont(Font font, string? filePath)
    {
        Font = font;
        FilePath = filePath;
        float padding = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            Rectangle r = font.Recs[i];
            var quad = new GlyphQuad(
                g.OffsetX - padding, g.OffsetY - padding, r.Width + 2 * padding, r.Height + 2 * padding,
                (r.X - padding) / font.Texture.Width, (r.Y - padding) / font.Texture.Height,
                (r.X + r.Width + padding) / font.Texture.Width, (r.Y + r.Height + padding) / font.Texture.Height,
                g.AdvanceX != 0 ? g.AdvanceX : r.Width, Visible: r.Width > 0 && r.Height > 0);
            if ((uint)g.Value < 256) _latin[g.Value] = quad;
            else _other[g.Value] = quad;
        }
        _missing = _latin['?'];
    }

    public Font Font { get; }
    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? FilePath { get; }
    public bool IsFallback => FilePath is null;
    public int BaseSize => Font.BaseSize;
    public uint TextureId => Font.Texture.Id;

    /// <summary>
    /// The face to load from the folders, or null for the built-in font, in which case one line
    /// saying so has gone to the log.
    /// </summary>
    public static string? ChooseFontFile(IReadOnlyList<string> folders)
    {
        string? path = FindFontFile(folders);
        if (path is null)
            PlatformLog.Line($"No TrueType font ({string.Join(", ", PreferredFiles)}) under {string.Join(", ", folders)}; using the built-in font.");
        return path;
    }

    /// <summary>Loads the preferred system face; needs an open window.</summary>
    public static UiFont Load(int baseSize = DefaultBaseSize, IEnumerable<string>? folders = null) =>
        Load(Prepare(baseSize, folders));

    /// <summary>
    /// The CPU half of loading a face, which needs no window and may run on another thread while
    /// the window opens: finding the file, rasterising the glyphs into an atlas and averaging its
    /// smaller levels. <see cref="Load(Prepared)"/> uploads the result.
    /// </summary>
    public static Prepared Prepare(int baseSize = DefaultBaseSize, IEnumerable<string>? folders = null)
    {
        var searched = folders?.ToList() ?? DefaultFolders().ToList();
        string? path = ChooseFontFile(searched);
        if (path is null) return new Prepared(null, default, default);
        // ASCII and Latin-1: digits, letters, symbols such as '×' and accented names; and the
        // minus sign of the level and damage pop-ups ("−1 LV", "−40").
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Append(MinusSign).ToArray();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            PlatformLog.Line($"Font {path} could not be read; using the built-in font.");
            return new Prepared(null, default, default);
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, c, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            PlatformLog.Line($"Font {path} could not be loaded; using the built-in font.");
            return new Prepared(null, default, default);
        }
        // as Raylib's own loader does: glyphs padded by 4 pixels in one atlas
        const int padding = 4;
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image); // drawn from the atlas only
            glyphs[i].Image = default;
        }
        Raylib.ImageMipmaps(ref atlas);
        var font = new Font { BaseSize = baseSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        return new Prepared(path, font, atlas);
    }

    /// <summary>Uploads a prepared face (or takes the built-in one when none was found); needs an open window.</summary>
    public static UiFont Load(Prepared prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.FilePath is { } path)
        {
            Font font = prepared.Font;
            font.Texture = Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib.UnloadImage(prepared.Atlas);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, path);
            }
            Raylib.UnloadFont(font);
            PlatformLog.Line($"Font {path} could not be uploaded; using the built-in font.");
        }
        return new UiFont(Raylib.GetFontDefault(), null);
    }

    /// <summary>A face rasterised on the CPU, not yet on the GPU; <see cref="FilePath"/> is null when there is none.</summary>
    public sealed record Prepared(string? FilePath, Font Font, Image Atlas);

    internal GlyphQuad Glyph(int codepoint)
    {
        if ((uint)codepoint < 256)
        {
            GlyphQuad q = _latin[codepoint];
            return q.Advance > 0 ? q : _missing;
        }
        if (_other.TryGetValue(codepoint, out var g)) return g;
        // the built-in font has no minus sign: a hyphen reads the same, where '?' would not
        return codepoint == MinusSign ? Glyph('-') : _missing;
    }

    public void Dispose()
    {
        if (!IsFallback) Raylib.UnloadFont(Font);
    }
}

/// <summary>A glyph at the font's base size: quad offset and size from the pen (y down), atlas uvs, pen advance.</summary>
internal readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1, float Advance, bool Visible);
