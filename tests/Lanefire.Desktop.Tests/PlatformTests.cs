/*
 * Tests what the graphics side does around a window without opening one: finding a system font,
 * detecting a display, saving screenshots and preparing the font atlas. Files and folders are made
 * under temporary roots that are deleted afterwards. Saving and font choice report through the
 * static PlatformLog.Sink, so the tests that replace it put the old one back, and their classes
 * share a collection. The atlas test works with native memory and has to free it itself.
 */
using Lanefire.Desktop.Graphics;

namespace Lanefire.Desktop.Tests;

public sealed class FontSearchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty root and
    /// Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lanefire-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string[], string?> Cases => new()
    {
        // files under the roots → the one chosen (null: none, use the built-in font)
        { ["a/truetype/liberation/LiberationSans-Regular.ttf", "b/deep/er/DejaVuSans.ttf"], "b/deep/er/DejaVuSans.ttf" },
        { ["a/DejaVuSans.ttf", "b/DejaVuSans-Bold.ttf"], "b/DejaVuSans-Bold.ttf" },
        { ["a/NotoSans-Regular.ttf", "a/NotoSans-Bold.ttf", "b/Other.ttf"], "a/NotoSans-Bold.ttf" },
        { ["b/LiberationSans-Bold.TTF"], "b/LiberationSans-Bold.TTF" },
        { ["a/arial.ttf", "a/arialbd.ttf", "b/segoeui.ttf"], "a/arialbd.ttf" }, // a Windows font folder
        { ["b/Supplemental/Arial.ttf", "b/Supplemental/Arial Bold.ttf", "a/DejaVuSans.ttf"], "a/DejaVuSans.ttf" },
        { ["a/Other.ttf", "b/DejaVuSans-Bold.otf"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PicksTheMostPreferredFaceUnderAnyRoot(string[] files, string? expected)
    {
        // The files hold a single zero byte and are no real fonts: the choice goes by name and
        // ending, and nothing here may need a readable face.
        foreach (string file in files)
        {
            string path = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0]);
        }
        // The third root is never created, so a font folder that is absent on a system must be
        // passed over without an error.
        string[] roots = [Path.Combine(_root, "a"), Path.Combine(_root, "b"), Path.Combine(_root, "missing")];

        string? found = UiFont.FindFontFile(roots);

        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), found);
    }
}

public class DisplayTests
{
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":99", "wayland-1", true)]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("  ", null, false)]
    public void DisplayIsFoundFromTheEnvironment(string? display, string? wayland, bool expected)
    {
        // Asking for any other variable gets a value that is not blank, so a check that relied on
        // one would find a display in the cases that expect none.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => "unexpected" };
        Assert.Equal(expected, GameWindow.HasDisplay(Env));
    }
}

/// <summary>Tests that read or may write the window layer's one log, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PlatformLogCollection
{
    public const string Name = "platform log";
}

/// <summary>
/// PlatformLog.Sink is one static for the process. Sharing the collection keeps these tests from
/// running beside others that log, whose lines would otherwise land in the lists counted here.
/// </summary>
[Collection(PlatformLogCollection.Name)]
public sealed class ScreenshotPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lanefire-shots-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A folder that cannot be made is reported in one line, not thrown; no window is needed to get there.</summary>
    [Fact]
    public void UnwritableFolderLogsOneLineAndReturnsFalse()
    {
        // A plain file stands where a folder is needed, so creating "sub" below it fails whatever
        // rights the user has.
        string blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "not a folder");
        var lines = new List<string>();
        var previous = PlatformLog.Sink;
        PlatformLog.Sink = lines.Add;
        try
        {
            Assert.False(Screenshots.Save(Path.Combine(blocker, "sub", "shot.png")));
        }
        finally
        {
            PlatformLog.Sink = previous;
        }
        var line = Assert.Single(lines);
        Assert.Contains("shot.png", line);
    }

    /// <summary>
    /// Collects the lines logged while the action runs. The previous sink is put back in a finally
    /// block, so an action that throws does not leave later tests writing into this list.
    /// </summary>
    private static List<string> Logged(Action action)
    {
        var lines = new List<string>();
        var previous = PlatformLog.Sink;
        PlatformLog.Sink = lines.Add;
        try
        {
            action();
        }
        finally
        {
            PlatformLog.Sink = previous;
        }
        return lines;
    }

    /// <summary>What the C key does in play: each capture that cannot be written costs one line, and the next ones are still saved.</summary>
    [Fact]
    public void CapturesThatCannotBeWrittenAreLoggedAndTheRestAreSaved()
    {
        string blocker = Path.Combine(_root, "screenshots");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The second way to fail: the target's own name is taken by a folder, so no file can be
        // put there.
        string folderAsFile = Path.Combine(_root, "taken");
        Directory.CreateDirectory(folderAsFile);
        string good = Path.Combine(_root, "good", "540X960 12.png");
        byte[] png = [137, 80, 78, 71];
        int saved = 0;

        // The good path comes last, so it is saved only if the two failures before it do not end
        // the loop.
        var lines = Logged(() => saved = Screenshots.SaveAll([Path.Combine(blocker, "540X960 3.png"), folderAsFile, good], () => png));

        Assert.Equal(1, saved);
        Assert.Equal(png, File.ReadAllBytes(good));
        Assert.Equal(2, lines.Count);
        // The lines come in the order of the paths, one for each failure, and name the picture
        // concerned.
        Assert.Contains("540X960 3.png", lines[0]);
        Assert.Contains("taken", lines[1]);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        // pictures are written under a temporary name and renamed: none is left behind
        Assert.Empty(Directory.GetFiles(_root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASavedPictureReplacesAnOlderOneWholeUnderItsOwnName()
    {
        string path = Path.Combine(_root, "shots", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The older file is far longer than the six new bytes, so writing over its start without
        // cutting it short would leave a tail and fail the comparison.
        File.WriteAllBytes(path, new byte[5000]);
        byte[] png = [137, 80, 78, 71, 13, 10];

        Assert.True(Screenshots.Save(path, () => png));

        Assert.Equal(png, File.ReadAllBytes(path));
        // The name is the only one in the folder, so no temporary file or second copy stays beside
        // the picture.
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void ACaptureThatCannotBeEncodedIsLoggedInOneLine()
    {
        string path = Path.Combine(_root, "shot.png");
        bool saved = true;
        // A null from the encoder stands for a picture that could not be encoded: no file may
        // appear, not even an empty one.
        var lines = Logged(() => saved = Screenshots.Save(path, () => null));

        Assert.False(saved);
        Assert.False(File.Exists(path));
        Assert.Contains("shot.png", Assert.Single(lines));
    }

    [Fact]
    public void WithoutASystemFontOneLineSaysTheBuiltInFontIsUsed()
    {
        // Starts as a text that is no path, so the null checked below must have come from
        // ChooseFontFile.
        string? chosen = "unset";
        // One folder that does not exist and one that is empty: both must lead to the same single
        // line, which names where the search went.
        string[] folders = [Path.Combine(_root, "no-fonts-here"), _root];
        var lines = Logged(() => chosen = UiFont.ChooseFontFile(folders));

        Assert.Null(chosen);
        string line = Assert.Single(lines);
        Assert.Contains("built-in font", line);
        Assert.Contains(_root, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void WithASystemFontNothingIsLogged()
    {
        string face = Path.Combine(_root, "fonts", "DejaVuSans.ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(face)!);
        File.WriteAllBytes(face, [0]);
        string? chosen = null;
        var lines = Logged(() => chosen = UiFont.ChooseFontFile([_root]));

        Assert.Equal(face, chosen);
        Assert.Empty(lines);
    }
}

/// <summary>The font's CPU half, which runs before the window exists (and logs when there is no face).</summary>
[Collection(PlatformLogCollection.Name)]
public sealed unsafe class FontPreparationTests
{
    [Fact]
    public void ASystemFaceIsRasterisedIntoAnAtlasWithItsSmallerLevelsWithoutAWindow()
    {
        var prepared = UiFont.Prepare();
        try
        {
            Assert.NotNull(prepared.FilePath); // the test machine has the DejaVu faces
            Assert.Equal(UiFont.DefaultBaseSize, prepared.Font.BaseSize);
            // 192 glyphs in one array. The first run starts at character 32, so 'A', which is 65,
            // sits at index 33, and the minus sign is the last at 191.
            Assert.Equal(95 + 96 + 1, prepared.Font.GlyphCount);
            var atlas = prepared.Atlas;
            Assert.True(atlas.Width >= 256 && atlas.Height >= 256, $"{atlas.Width} x {atlas.Height}");
            // One level for the full size and one for each halving of the longer side down to a
            // single pixel: 512 x 256 gives 1 + 9 = 10.
            Assert.Equal(1 + (int)Math.Floor(Math.Log2(Math.Max(atlas.Width, atlas.Height))), atlas.Mipmaps);
            for (int i = 0; i < prepared.Font.GlyphCount; i++)
            {
                var r = prepared.Font.Recs[i];
                // A glyph reaching past the atlas would be drawn with pixels missing or wrong, so
                // all four edges are checked.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"glyph {i} at {r.X}, {r.Y}");
            }
            Assert.Equal('A', prepared.Font.Glyphs['A' - 32].Value);
            // the pop-ups' minus sign is in the atlas, drawn from the face rather than as '?'
            Assert.Equal(UiFont.MinusSign, prepared.Font.Glyphs[prepared.Font.GlyphCount - 1].Value);
            Assert.True(prepared.Font.Recs[prepared.Font.GlyphCount - 1].Width > 0);
        }
        finally
        {
            // The atlas, glyphs and rectangles are native memory that the garbage collector does
            // not free. They are released here even after a failed check, and only when a face was
            // loaded.
            if (prepared.FilePath is not null)
            {
                Raylib_cs.Raylib.UnloadImage(prepared.Atlas);
                Raylib_cs.Raylib.UnloadFontData(prepared.Font.Glyphs, prepared.Font.GlyphCount);
                Raylib_cs.Raylib.MemFree(prepared.Font.Recs);
            }
        }
    }

    [Fact]
    public void WithoutAFaceNothingIsRasterisedAndTheBuiltInFontWillServe()
    {
        string empty = Directory.CreateTempSubdirectory("lanefire-nofont-").FullName;
        try
        {
            // The search is limited to an empty folder, so the fonts installed on the machine
            // cannot be found. There is no atlas to free in this case, hence no unloading below.
            var prepared = UiFont.Prepare(folders: [empty]);
            Assert.Null(prepared.FilePath);
            Assert.Equal(0, prepared.Font.GlyphCount);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
