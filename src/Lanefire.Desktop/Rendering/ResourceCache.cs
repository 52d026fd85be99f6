namespace Lanefire.Desktop.Rendering;

/// <summary>
/// One derived copy per source object (a GPU mesh per engine mesh, a GPU texture per engine
/// texture). A copy is rebuilt when its source's version changes and released once it has gone
/// unused for <see cref="IdleFrames"/> frames, so a level reload does not leave the old level's
/// copies behind. Sources are compared by reference.
/// </summary>
public sealed class ResourceCache<TSource, TCopy> : IDisposable
    where TSource : class
    where TCopy : class
{
    private readonly Func<TSource, TCopy> _create;
    private readonly Func<TSource, int> _version;
    private readonly Action<TCopy> _release;
    private readonly Func<TSource, TCopy, bool>? _refresh;
    private readonly Dictionary<TSource, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> _idle = new();
    private long _frame;

    /// <param name="refresh">Brings a copy up to date in place after its source changed, when it can (false: make a new one).</param>
    public ResourceCache(Func<TSource, TCopy> create, Func<TSource, int> version, Action<TCopy> release, int idleFrames = 90,
        Func<TSource, TCopy, bool>? refresh = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(idleFrames, 1);
        _create = create;
        _version = version;
        _release = release;
        _refresh = refresh;
        IdleFrames = idleFrames;
    }

    /// <summary>Frames a copy may go unused before it is released.</summary>
    public int IdleFrames { get; }

    public int Count => _entries.Count;

    /// <summary>The copy for this source, made or rebuilt now when needed.</summary>
    public TCopy Get(TSource source)
    {
        int version = _version(source);
        if (_entries.TryGetValue(source, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == version) return entry.Copy;
            entry.Version = version;
            if (_refresh is not null && _refresh(source, entry.Copy)) return entry.Copy;
            _release(entry.Copy);
            entry.Copy = _create(source);
            return entry.Copy;
        }
        entry = new Entry { Copy = _create(source), Version = version, LastUsed = _frame };
        _entries.Add(source, entry);
        return entry.Copy;
    }

    /// <summary>Ends a frame: copies unused for longer than <see cref="IdleFrames"/> are released.</summary>
    public void EndFrame()
    {
        _frame++;
        // A sweep every few frames is plenty; the dictionary is small.
        if (_frame % 16 != 0) return;
        foreach (var (source, entry) in _entries)
            if (_frame - entry.LastUsed > IdleFrames) _idle.Add(source);
        foreach (var source in _idle)
        {
            _release(_entries[source].Copy);
            _entries.Remove(source);
        }
        _idle.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) _release(entry.Copy);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public TCopy Copy = null!;
        public int Version;
        public long LastUsed;
    }
}
