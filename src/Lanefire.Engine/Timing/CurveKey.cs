namespace Lanefire.Engine;

/// <summary>One key of a timing curve: a value at a time with incoming and outgoing slopes.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
