using System.Collections;
using System.Reflection;

namespace Lanefire.Engine;

/// <summary>
/// Copies a hierarchy of scene objects. Authored fields (public fields and fields marked
/// <see cref="AuthoredAttribute"/>) are copied; records marked <see cref="CopiedByValueAttribute"/>
/// are copied by value; arrays and lists get new containers; references to objects inside the
/// copied hierarchy point at their copies, references to anything else stay shared.
/// Run-time fields start at their defaults.
/// </summary>
internal static class Copier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object CacheLock = new();

    internal static GameObject CloneTree(World world, GameObject original, Dictionary<object, object> map)
    {
        var clone = world.NewObjectForCopy(original);
        map[original] = clone;
        map[original.Transform] = clone.Transform;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.Destroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            map[c] = copy;
            clone.AttachForCopy(copy);
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childClone = CloneTree(world, child.GameObject, map);
            childClone.Transform.AttachChildForCopy(clone.Transform);
        }
        return clone;
    }

    internal static void CopyFields(Dictionary<object, object> map)
    {
        foreach (var (from, to) in map)
        {
            if (from is Component src) CopyObjectFields(src, to, map);
        }
    }

    private static void CopyObjectFields(object src, object dst, Dictionary<object, object> map)
    {
        if (src is Transform t) t.Sync(); // a projectile's newest pose
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(Remap(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(CopiedByValueAttribute), inherit: true))
        {
            // A record is copied whole: every field, whether public, private or init-only, so
            // positional records and properties survive; containers and references inside are remapped.
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            foreach (var f in AllFieldsOf(type))
                f.SetValue(copy, Remap(f.GetValue(value), map));
            return copy;
        }
        return value; // shared content: materials, meshes, curves, data assets
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, FieldInfo[]> RecordFieldCache = new();

    /// <summary>Every instance field of a record type and its base types, cached.</summary>
    private static FieldInfo[] AllFieldsOf(Type type)
    {
        lock (CacheLock)
        {
            if (RecordFieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var result = fields.ToArray();
            RecordFieldCache[type] = result;
            return result;
        }
    }

    /// <summary>Authored fields of a type and its base types, cached.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (CacheLock)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    bool authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), inherit: false);
                    if (authored) fields.Add(f);
                }
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
