/*
 * Converts a player's progress and settings between the values in memory, the game's career object
 * and the JSON text kept on disk. ProfileStore passes file text to Parse when loading and calls
 * ToJson on its writer thread when saving. PlayerProfile builds the live career with ToCareer and,
 * before each save, folds it back through WithCareer, which leaves the settings alone. Parse
 * either returns a profile whose level, bank and upgrades passed their range checks or throws
 * ProfileException, on which ProfileStore sets the file aside.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>The player's settings the profile keeps.</summary>
public sealed record ProfileSettings(float Volume = 1f, bool Muted = false, bool Fullscreen = false, int Width = 540, int Height = 960)
{
    public static readonly ProfileSettings Default = new();
}

/// <summary>
/// What the profile file holds: the career (level reached, bank, upgrades, best level, best
/// run cash, tips shown) and the settings. Plain JSON with a format version; a file of a newer
/// version is not read, so an older game never overwrites what it does not understand.
/// </summary>
public sealed record Profile(int Level, double Bank, UpgradeLevels Upgrades, int BestLevel, double BestRunCash,
    IReadOnlyList<string> TipsSeen, ProfileSettings Settings)
{
    /// <summary>
    /// Written by ToJson and the highest version Parse accepts.
    /// </summary>
    public const int FormatVersion = 1;

    public static readonly Profile Fresh = new(1, 0, UpgradeLevels.None, 1, 0, Array.Empty<string>(), ProfileSettings.Default);

    public Career ToCareer() => new(Level, Bank, Upgrades, BestLevel, BestRunCash, TipsSeen);

    /// <summary>
    /// Sorting the tips gives the same set the same text in every save. ToArray also takes a
    /// snapshot, so the writer thread does not walk the career's own collection while the game goes
    /// on.
    /// </summary>
    public Profile WithCareer(Career career) => this with
    {
        Level = career.Level,
        Bank = career.Bank,
        Upgrades = career.Upgrades,
        BestLevel = career.BestLevel,
        BestRunCash = career.BestRunCash,
        TipsSeen = career.TipsSeen.OrderBy(t => t, StringComparer.Ordinal).ToArray(),
    };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes its last
        // bytes, without which the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteNumber("level", Level);
            w.WriteNumber("bank", Bank);
            w.WriteStartObject("upgrades");
            foreach (var u in UpgradeLevels.All) w.WriteNumber(UpgradeLevels.Key(u), Upgrades[u]);
            w.WriteEndObject();
            w.WriteNumber("bestLevel", BestLevel);
            w.WriteNumber("bestRunCash", BestRunCash);
            w.WriteStartArray("tipsSeen");
            foreach (string t in TipsSeen) w.WriteStringValue(t);
            w.WriteEndArray();
            w.WriteStartObject("settings");
            // Rounding hides the widening from float to double: 0.7f would otherwise be written as
            // 0.699999988079071 and not 0.7.
            w.WriteNumber("volume", Math.Round(Settings.Volume, 3));
            w.WriteBoolean("muted", Settings.Muted);
            w.WriteBoolean("fullscreen", Settings.Fullscreen);
            w.WriteNumber("windowWidth", Settings.Width);
            w.WriteNumber("windowHeight", Settings.Height);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Reads a profile; a file that does not hold one throws <see cref="ProfileException"/> saying why.</summary>
    public static Profile Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ProfileException("is not readable JSON (" + e.Message + ")");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ProfileException("is not a profile (no object at its top)");
            if (!root.TryGetProperty("formatVersion", out var version) || !version.TryGetInt32(out int format))
                throw new ProfileException("is not a profile (no format version)");
            // Checked before any other field is read, since a newer format may lay those out
            // differently.
            if (format > FormatVersion)
                throw new ProfileException($"is of profile format {format.ToString(CultureInfo.InvariantCulture)}, newer than this game's {FormatVersion}");
            if (format < 1) throw new ProfileException("is of an unknown profile format " + format.ToString(CultureInfo.InvariantCulture));
            try
            {
                var upgrades = root.GetProperty("upgrades");
                var settings = root.GetProperty("settings");
                // Tips are optional: a missing or non-array value gives none, entries that are not
                // strings are skipped, and at most 256 are kept. ToArray runs the query while the
                // document is still open.
                var tips = root.TryGetProperty("tipsSeen", out var t) && t.ValueKind == JsonValueKind.Array
                    ? t.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).Take(256).ToArray()
                    : Array.Empty<string>();
                var levels = UpgradeLevels.None;
                // Starts false when upgrades is not an object, which makes the loop skip every
                // lookup, as TryGetProperty throws on other kinds.
                bool levelsFit = upgrades.ValueKind == JsonValueKind.Object;
                // an upgrade the file does not name has not been bought
                foreach (var u in UpgradeLevels.All)
                {
                    if (!levelsFit || !upgrades.TryGetProperty(UpgradeLevels.Key(u), out var bought)) continue;
                    int n = bought.GetInt32();
                    // One level out of range, such as -1, turns the flag off for good; the
                    // remaining upgrades are skipped and the range check below refuses the file.
                    levelsFit &= n >= 0 && n <= UpgradeLevels.MaxLevel(u);
                    levels = levels.With(u, n);
                }
                int level = root.GetProperty("level").GetInt32();
                double bank = root.GetProperty("bank").GetDouble();
                // Bad progress refuses the whole file, while the settings below are only clamped.
                if (level < 1 || level > 1_000_000 || !double.IsFinite(bank) || bank < 0 || !levelsFit)
                    throw new ProfileException("is corrupt (its numbers are out of range)");
                // A windowWidth of 50 becomes 100 and one of 10000 becomes 8192, but a missing
                // setting still throws.
                var kept = new ProfileSettings(
                    Math.Clamp(settings.GetProperty("volume").GetSingle(), 0f, 1f),
                    settings.GetProperty("muted").GetBoolean(),
                    settings.GetProperty("fullscreen").GetBoolean(),
                    Math.Clamp(settings.GetProperty("windowWidth").GetInt32(), 100, 8192),
                    Math.Clamp(settings.GetProperty("windowHeight").GetInt32(), 100, 8192));
                // The best level is never below the current one: level 5 with bestLevel 3 loads as
                // 5.
                return new Profile(level, bank, levels, Math.Max(level, root.GetProperty("bestLevel").GetInt32()),
                    Math.Max(0, root.GetProperty("bestRunCash").GetDouble()), tips, kept);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new ProfileException("is corrupt (" + e.Message + ")");
            }
        }
    }
}

/// <summary>A profile file that cannot be used; the message follows the file's name.</summary>
public sealed class ProfileException(string message) : Exception(message);
