/*
 * Tests PeFile on a real assembly, the packaging tool's own, and on byte arrays that it must
 * refuse. The expected version comes from reflection, so the test follows the build's version
 * without being edited.
 */
using System.Reflection;

namespace Lanefire.Package.Tests;

public sealed class PeFileTests
{
    /// <summary>The compiler writes a version resource into every assembly: this tool's own is a PE to read.</summary>
    [Fact]
    public void ReadsTheSubsystemAndVersionStringsOfABuiltProgram()
    {
        var pe = new PeFile(File.ReadAllBytes(typeof(PeFile).Assembly.Location));

        Assert.Equal(PeFile.ConsoleSubsystem, pe.Subsystem);
        Assert.Equal(0x14C, pe.Machine); // an assembly for any processor is marked 32-bit x86
        string version = typeof(PeFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(version, pe.VersionStrings["ProductVersion"]);
        Assert.Equal("Lanefire.Package", pe.VersionStrings["ProductName"]);
        // With no icon group in the file the list is empty, not null.
        Assert.Empty(pe.IconSizes);
    }

    /// <summary>
    /// The cases stop at different checks. The 64-byte one just meets the minimum length; its
    /// header offset reads 0, so the MZ bytes themselves are compared with the PE signature and
    /// refused.
    /// </summary>
    public static TheoryData<string, byte[]> NotPrograms => new()
    {
        { "empty", [] },
        { "text", "not a program at all, just words in a file that is long enough to have headers"u8.ToArray() },
        { "MZ with no PE header", [(byte)'M', (byte)'Z', .. new byte[62]] },
        { "cut inside its headers", File.ReadAllBytes(typeof(PeFile).Assembly.Location)[..200] },
    };

    [Theory]
    [MemberData(nameof(NotPrograms))]
    public void AFileThatIsNoWindowsProgramIsRefusedWithItsReason(string what, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => new PeFile(file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }
}
