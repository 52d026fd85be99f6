using System.Runtime.CompilerServices;
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// No test saves into the pictures folder of whoever runs the tests: screenshots go to
/// screenshots/ under the working folder of the game under test (each test's own folder), as
/// the tests expect. Set before any test runs, so every game process started inherits it.
/// </summary>
internal static class TestPictures
{
    [ModuleInitializer]
    internal static void KeepScreenshotsInTheTestsFolders() =>
        Environment.SetEnvironmentVariable(PicturesFolder.OverrideVariable, "screenshots");
}
