using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The profile a run plays with: loaded when the program starts, its career handed to the game,
/// saved (off the drawing thread, see <see cref="ProfileStore"/>) at every run end, purchase and
/// settings change and once more at quit. Without a file behind it (--fresh, or a mode that keeps
/// no profile) it still holds a career for the run and saves nothing.
/// </summary>
public sealed class PlayerProfile : IDisposable
{
    private readonly ProfileStore? _store;
    private Profile _profile;

    private PlayerProfile(ProfileStore? store, Profile profile)
    {
        _store = store;
        _profile = profile;
        Career = profile.ToCareer();
        Career.Changed += Save;
    }

    /// <summary>The career the game plays and banks into.</summary>
    public Career Career { get; }

    public ProfileSettings Settings => _profile.Settings;

    /// <summary>True when a file keeps what happens.</summary>
    public bool IsSaved => _store is not null;

    /// <summary>The file, when there is one.</summary>
    public string? Path => _store?.Path;

    /// <summary>
    /// Whether the options keep a profile: <c>--profile PATH</c> in every mode; without it only a
    /// player's own play in the window, never --headless, --autoplay, --replay, a screenshot, the
    /// drill or the check scene. --fresh keeps none.
    /// </summary>
    public static string? PathFor(Options options, Func<string, string?>? environment = null)
    {
        if (options.Fresh) return null;
        if (options.ProfilePath is { } path) return path;
        bool player = !options.Headless && !options.Autoplay && options.ReplayPath is null && options.ScreenshotPath is null
                      && !options.Drill && options.Scene == SceneChoice.Level;
        return player ? ProfileStore.DefaultPath(environment) : null;
    }

    /// <summary>Opens the profile the options ask for (see <see cref="PathFor"/>), or a fresh one kept nowhere.</summary>
    public static PlayerProfile Open(Options options, Action<string> notice, Func<string, string?>? environment = null)
    {
        string? path = PathFor(options, environment);
        if (path is null) return new PlayerProfile(null, Profile.Fresh);
        var store = new ProfileStore(path, notice);
        return new PlayerProfile(store, store.Load());
    }

    /// <summary>A profile kept nowhere, for a run set up by its replay.</summary>
    public static PlayerProfile Unsaved(RunSetup setup) =>
        new(null, Profile.Fresh with { Level = setup.Level, BestLevel = setup.Level, Upgrades = setup.Upgrades });

    /// <summary>
    /// The options with what the profile holds filled in: the level and upgrades of the first
    /// run (--level N moves the career there first), and the kept settings where the command
    /// line says nothing (--size, --fullscreen and --mute win).
    /// </summary>
    public Options Resolve(Options options)
    {
        if (options.ReplayPath is not null) return options; // the replay brings its own
        if (options.Level is int level) Career.StartAt(level);
        options = options with { Setup = Career.NextRun };
        if (!IsSaved) return options;
        var kept = Settings;
        // the window's size is the window's: a headless run keeps its own screen, so that its
        // simulation does not depend on how big the player last made the window
        bool keepSize = !options.SizeGiven && !options.Headless;
        return options with
        {
            Width = keepSize ? kept.Width : options.Width,
            Height = keepSize ? kept.Height : options.Height,
            Fullscreen = options.Fullscreen || (kept.Fullscreen && !options.Headless),
            Mute = options.Mute || kept.Muted,
            Volume = kept.Volume,
        };
    }

    /// <summary>Keeps the settings when they changed.</summary>
    public void UpdateSettings(ProfileSettings settings)
    {
        if (settings == _profile.Settings) return;
        _profile = _profile with { Settings = settings };
        Save();
    }

    private void Save()
    {
        _profile = _profile.WithCareer(Career);
        _store?.Save(_profile);
    }

    /// <summary>Saves over and over until killed: the check that a save cut short never tears the file.</summary>
    public int Drill(long saves)
    {
        for (long i = 0; i < saves; i++)
        {
            _profile = _profile with { Bank = i, BestRunCash = i };
            _store?.Save(_profile);
            _store?.Flush();
        }
        return 0;
    }

    /// <summary>The last save, at quit: waits until it is on disk.</summary>
    public void Dispose()
    {
        if (_store is null) return;
        Save();
        _store.Dispose();
    }
}
