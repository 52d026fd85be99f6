/*
 * Keeps the bundle's keys in one list, Entries, which Write turns into property list XML and Read
 * parses back into a dictionary of strings. A key added to Entries is therefore written without
 * further change, as long as its value is a string or a bool.
 */
using System.Security;
using System.Text;
using System.Xml.Linq;

namespace Lanefire.Package;

/// <summary>The macOS bundle's Info.plist: written for the release, read back by its check.</summary>
public static class InfoPlist
{
    /// <summary>
    /// macOS knows an app by this identifier, so a changed one makes it a different app to the
    /// system.
    /// </summary>
    public const string BundleId = "org.lanefire.Lanefire";

    /// <summary>The oldest macOS the bundled .NET runtime is supported on.</summary>
    public const string MinimumSystem = "14.0";

    /// <summary>The bundle's keys: what Finder and the Dock read to start, name and picture the game.</summary>
    public static IReadOnlyList<(string Key, object Value)> Entries(string version) =>
    [
        ("CFBundleDevelopmentRegion", "en"),
        ("CFBundleDisplayName", "Lanefire"),
        ("CFBundleExecutable", "Lanefire"),
        ("CFBundleIconFile", "Lanefire.icns"),
        ("CFBundleIdentifier", BundleId),
        ("CFBundleInfoDictionaryVersion", "6.0"),
        ("CFBundleName", "Lanefire"),
        ("CFBundlePackageType", "APPL"),
        ("CFBundleShortVersionString", version),
        ("CFBundleVersion", version),
        ("LSApplicationCategoryType", "public.app-category.arcade-games"),
        ("LSMinimumSystemVersion", MinimumSystem),
        ("NSHighResolutionCapable", true),
    ];

    public static string Write(string version)
    {
        var s = new StringBuilder();
        // The blank line before the closing quotes gives the text a final line break, so the first
        // key starts on its own line.
        s.Append("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>

            """);
        foreach (var (key, value) in Entries(version))
        {
            s.Append("\t<key>").Append(SecurityElement.Escape(key)).Append("</key>\n");
            // A bool becomes an empty true or false element, anything else is cast to string, so
            // another type in Entries would throw here. Escaping keeps an ampersand or angle
            // bracket in a value from breaking the XML.
            s.Append(value is bool b ? (b ? "\t<true/>\n" : "\t<false/>\n") : $"\t<string>{SecurityElement.Escape((string)value)}</string>\n");
        }
        s.Append("</dict>\n</plist>\n");
        return s.ToString();
    }

    /// <summary>The top dictionary's string and boolean values ("true"/"false"), by key.</summary>
    public static Dictionary<string, string> Read(string xml)
    {
        // Text that is not well-formed XML throws XmlException here, not the InvalidDataException
        // used below.
        var doc = XDocument.Parse(xml, LoadOptions.None);
        var dict = doc.Root?.Element("dict") ?? throw new InvalidDataException("Info.plist has no top dictionary.");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // The key waiting for its value, null between pairs.
        string? key = null;
        foreach (var e in dict.Elements())
        {
            if (e.Name.LocalName == "key")
            {
                key = e.Value;
                continue;
            }
            if (key is null) throw new InvalidDataException($"Info.plist has a <{e.Name.LocalName}> with no key before it.");
            // The value of a boolean is its element's name, as the element itself is empty. A
            // repeated key keeps its last value.
            values[key] = e.Name.LocalName switch
            {
                "true" => "true",
                "false" => "false",
                _ => e.Value,
            };
            // Cleared so that a second value in a row is refused instead of overwriting the first.
            key = null;
        }
        return values;
    }
}
