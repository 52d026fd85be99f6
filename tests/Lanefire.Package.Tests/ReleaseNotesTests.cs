/*
 * Runs tools/release.sh with --notes through bash and judges it by its exit code, standard output
 * and standard error. Notes starts the script and Root finds the repository it lies in, so the
 * tests need bash and must run from somewhere below Lanefire.slnx.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace Lanefire.Package.Tests;

/// <summary>The release command's changelog gate: it builds only a version the changelog describes.</summary>
public sealed class ReleaseNotesTests
{
    [Fact]
    public void TheVersionSetForTheGameHasItsChangelogEntry()
    {
        // Single throws unless the file has exactly one Version element, so the test cannot pick
        // the wrong one.
        string version = XDocument.Load(Path.Combine(Root(), "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

        var (code, output, _) = Notes(version);

        Assert.Equal(0, code);
        Assert.Contains("###", output); // the entry's own sections, not an empty heading
        Assert.DoesNotContain($"## {version}", output);
    }

    [Fact]
    public void AVersionWithNoEntryIsRefused()
    {
        // Relies on the changelog having no entry for this version.
        var (code, output, error) = Notes("99.0.0");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("CHANGELOG.md has no entry for 99.0.0", error);
    }

    private static (int Code, string Out, string Err) Notes(string version)
    {
        using var p = Process.Start(new ProcessStartInfo("bash", [Path.Combine(Root(), "tools", "release.sh"), "--notes", version])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error);
    }

    private static string Root()
    {
        // Climbs from the test's output folder; Parent is null at the top of the drive, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanefire.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Lanefire.slnx above " + AppContext.BaseDirectory);
    }
}
