using System.Buffers.Binary;
using System.Text;

namespace Lanefire.Package;

/// <summary>
/// What the release check reads off a Windows program: its subsystem (console or GUI), the sizes
/// in its icon group and the strings of its version resource. Reads the PE headers and the
/// resource tree only; a file that is not a PE is refused with the reason.
/// </summary>
public sealed class PeFile
{
    public const ushort GuiSubsystem = 2;
    public const ushort ConsoleSubsystem = 3;

    private const int IconGroup = 14;
    private const int VersionInfo = 16;

    public ushort Subsystem { get; }

    /// <summary>The processor the program is built for (0x8664 for 64-bit x86).</summary>
    public ushort Machine { get; }

    public const ushort X64 = 0x8664;

    /// <summary>The sizes (px) of every image in every icon group, in the order listed.</summary>
    public IReadOnlyList<int> IconSizes { get; }

    /// <summary>The version resource's strings (ProductName, ProductVersion, FileDescription, …).</summary>
    public IReadOnlyDictionary<string, string> VersionStrings { get; }

    private readonly byte[] _file;
    private readonly List<(uint Rva, uint Size, uint Raw)> _sections = [];

    public PeFile(byte[] file)
    {
        _file = file;
        if (file.Length < 0x40 || file[0] != 'M' || file[1] != 'Z') throw new InvalidDataException("Not a Windows program: no MZ header.");
        int pe = I32(0x3C);
        if (pe < 0 || pe + 24 > file.Length || U32(pe) != 0x00004550) throw new InvalidDataException("Not a Windows program: no PE header.");
        Machine = U16(pe + 4);
        int sectionCount = U16(pe + 6);
        int optionalSize = U16(pe + 20);
        int opt = pe + 24;
        ushort magic = U16(opt);
        if (magic != 0x10B && magic != 0x20B) throw new InvalidDataException($"Unknown optional header 0x{magic:X}.");
        Subsystem = U16(opt + 68);
        int directories = opt + (magic == 0x20B ? 112 : 96);
        uint resourceRva = U32(directories + 2 * 8);
        for (int i = 0, s = opt + optionalSize; i < sectionCount; i++, s += 40)
            _sections.Add((U32(s + 12), Math.Max(U32(s + 8), U32(s + 16)), U32(s + 20)));

        var icons = new List<int>();
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (resourceRva != 0)
        {
            int root = Offset(resourceRva);
            foreach (var (id, offset) in Entries(root, root))
            {
                if (id == IconGroup)
                    foreach (var data in Leaves(root, offset)) icons.AddRange(GroupSizes(data));
                else if (id == VersionInfo)
                    foreach (var data in Leaves(root, offset)) ReadVersionBlock(data, 0, strings);
            }
        }
        IconSizes = icons;
        VersionStrings = strings;
    }

    /// <summary>The (id, offset-from-root) entries of a resource directory; named entries get id -1.</summary>
    private IEnumerable<(int Id, uint Offset)> Entries(int root, int dir)
    {
        int count = U16(dir + 12) + U16(dir + 14);
        for (int i = 0; i < count; i++)
        {
            uint name = U32(dir + 16 + i * 8), offset = U32(dir + 20 + i * 8);
            yield return ((name & 0x80000000u) != 0 ? -1 : (int)name, offset);
        }
    }

    /// <summary>Every data leaf under a directory entry (names, then languages).</summary>
    private IEnumerable<byte[]> Leaves(int root, uint offset, int depth = 0)
    {
        if (depth > 3) yield break;
        if ((offset & 0x80000000u) == 0)
        {
            int entry = root + (int)offset;
            int at = Offset(U32(entry));
            int size = (int)U32(entry + 4);
            if (at < 0 || size < 0 || at + size > _file.Length) throw new InvalidDataException("A resource runs past the end of the file.");
            yield return _file.AsSpan(at, size).ToArray();
            yield break;
        }
        int dir = root + (int)(offset & 0x7FFFFFFFu);
        foreach (var (_, child) in Entries(root, dir))
            foreach (var leaf in Leaves(root, child, depth + 1))
                yield return leaf;
    }

    private static IEnumerable<int> GroupSizes(byte[] group)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        for (int i = 0; i < count && 6 + i * 14 + 14 <= group.Length; i++)
        {
            int w = group[6 + i * 14];
            yield return w == 0 ? 256 : w;
        }
    }

    /// <summary>Walks a version block (length, value length, type, key, value, children) and keeps the string values.</summary>
    private static int ReadVersionBlock(byte[] data, int at, Dictionary<string, string> strings)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
        int type = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4));
        int end = Math.Min(at + length, data.Length);
        if (length < 6) return data.Length;
        int keyStart = at + 6, p = keyStart;
        while (p + 1 < end && (data[p] | data[p + 1]) != 0) p += 2;
        string key = Encoding.Unicode.GetString(data, keyStart, p - keyStart);
        p = Align4(p + 2);
        if (type == 1 && valueLength > 0)
        {
            int bytes = Math.Min(valueLength * 2, end - p);
            strings[key] = Encoding.Unicode.GetString(data, p, Math.Max(0, bytes)).TrimEnd('\0');
            p += bytes;
        }
        else p += valueLength;
        p = Align4(p);
        while (p + 6 <= end) p = Align4(ReadVersionBlock(data, p, strings));
        return end;
    }

    private static int Align4(int p) => (p + 3) & ~3;

    private int Offset(uint rva)
    {
        foreach (var (start, size, raw) in _sections)
            if (rva >= start && rva < start + size) return (int)(rva - start + raw);
        throw new InvalidDataException($"Address 0x{rva:X} is in no section.");
    }

    private ushort U16(int at) => at + 2 <= _file.Length ? BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(at)) : throw Short();
    private uint U32(int at) => at + 4 <= _file.Length ? BinaryPrimitives.ReadUInt32LittleEndian(_file.AsSpan(at)) : throw Short();
    private int I32(int at) => (int)U32(at);
    private static InvalidDataException Short() => new("The file ends inside its headers.");
}
