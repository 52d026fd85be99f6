using System.Reflection;
using System.Xml.Linq;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>What the release builds rely on: the version the build sets, and the list types the native build is told about.</summary>
public sealed class ReleaseBuildTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-release-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void VersionPrintsTheVersionTheBuildSetAndExits0()
    {
        var result = DesktopProgram.Run(["--version"], _dir, withoutDisplay: true);

        Assert.Equal(0, result.ExitCode);
        string set = XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props"))
            .Descendants("Version").Single().Value.Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+", set);
        Assert.Equal($"Lanefire {set}", result.Out.Trim());
        Assert.Equal(set, GameVersion.Current);
        Assert.Equal("", result.Err);
    }

    /// <summary>
    /// The engine's copier makes a new list of each copied list field's own type; a native build
    /// can only make the list types it was told about. A list field added to a component without
    /// its line in CopiedLists.rd.xml would stop the native build at that component's first copy.
    /// </summary>
    [Fact]
    public void EveryListTypeACopyMakesIsNamedForTheNativeBuild()
    {
        var named = XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Lanefire.Desktop", "CopiedLists.rd.xml"))
            .Descendants().Where(e => e.Name.LocalName == "Type").Select(e => (string)e.Attribute("Name")!).ToHashSet();

        var missing = CopiedListTypes().Select(DirectiveName).Where(n => !named.Contains(n)).ToList();

        Assert.True(missing.Count == 0, "not in CopiedLists.rd.xml:\n" + string.Join("\n", missing));
        Assert.Contains(DirectiveName(typeof(List<Transform>)), named); // the scan itself finds the known ones
    }

    /// <summary>List types in the fields the copier copies: authored fields of components, and every field of records copied by value.</summary>
    private static HashSet<Type> CopiedListTypes()
    {
        var lists = new HashSet<Type>();
        var seen = new HashSet<Type>();
        var records = new Queue<Type>();
        void Visit(Type t)
        {
            while (t.IsArray) t = t.GetElementType()!;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                lists.Add(t);
                Visit(t.GetGenericArguments()[0]);
            }
            else if (t.IsDefined(typeof(CopiedByValueAttribute), inherit: true) && seen.Add(t)) records.Enqueue(t);
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(Component).Assembly.GetTypes().Concat(typeof(GameManager).Assembly.GetTypes()))
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            foreach (var f in type.GetFields(all))
                if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), false))) Visit(f.FieldType);
        }
        while (records.TryDequeue(out var record))
            for (var t = record; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(all)) Visit(f.FieldType);
        return lists;
    }

    private static string DirectiveName(Type list)
    {
        var item = list.GetGenericArguments()[0];
        return $"System.Collections.Generic.List`1[[{item.FullName},{item.Assembly.GetName().Name}]]";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanefire.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Lanefire.slnx above " + AppContext.BaseDirectory);
    }
}
