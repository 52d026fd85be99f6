using System.Collections;

namespace Lanefire.Engine;

/// <summary>Marks a non-public field as level content: it is copied when its component is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
