using System.Numerics;

namespace Lanefire.Desktop.Rendering;

/// <summary>The view volume of a perspective camera in engine space, for skipping what it cannot see.</summary>
public readonly struct Frustum
{
    private readonly Vector3 _position, _right, _up, _forward;
    private readonly float _tanX, _tanY, _lenX, _lenY, _near, _far;

    public Frustum(Vector3 position, Quaternion rotation, float fieldOfViewY, float aspect, float near, float far)
    {
        _position = position;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _tanY = MathF.Tan(fieldOfViewY * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * aspect;
        _lenX = MathF.Sqrt(1f + _tanX * _tanX);
        _lenY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = near;
        _far = far;
    }

    /// <summary>False only when the sphere lies wholly outside one of the six planes.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        Vector3 d = center - _position;
        float z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        if ((MathF.Abs(x) - z * _tanX) / _lenX > radius) return false;
        return (MathF.Abs(y) - z * _tanY) / _lenY <= radius;
    }
}
