/*
 * Picks one packaging step by the first word and the exact number of arguments, and returns the
 * process exit code: 0 for done, 1 for an archive with problems, 2 for arguments that match no
 * pattern.
 */
using Lanefire.Package;

// Steps of tools/release.sh and tools/check-release.sh that shell tools do not do well.
return args switch
{
    ["icons", var folder] => Run(() => IconFiles.WriteAll(folder)),
    ["plist", var version, var file] => Run(() => File.WriteAllText(file, InfoPlist.Write(version))),
    ["zip", var folder, var top, var zip] => Run(() => Archives.Zip(folder, top, zip)),
    ["check-zip", var zip, var version] => CheckZip(zip, version),
    _ => Usage(),
};

// Exceptions are not caught here, so a failing step ends the process with an unhandled error
// instead of 0.
static int Run(Action step)
{
    step();
    return 0;
}

static int CheckZip(string zip, string version)
{
    var problems = ShippedFiles.Check(zip, version);
    foreach (string p in problems) Console.Error.WriteLine($"check-zip: {p}");
    if (problems.Count > 0) return 1;
    var files = Archives.List(zip);
    Console.WriteLine($"{Path.GetFileName(zip)}: {files.Count} files, {new FileInfo(zip).Length / 1048576.0:0.0} MB packed, {files.Sum(f => f.Size) / 1048576.0:0.0} MB unpacked, version {version}");
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Lanefire.Package icons FOLDER | plist VERSION FILE | zip FOLDER TOP ZIP | check-zip ZIP VERSION");
    return 2;
}
