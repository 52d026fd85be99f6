using System.Collections;

namespace Lanefire.Engine;

/// <summary>
/// Marks a plain record type: a field of this type is copied by value when its component is
/// copied, so every copy owns its own record.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedByValueAttribute : Attribute;
