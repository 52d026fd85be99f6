using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Keeps the end camera on the runner wherever it came to a stop across the track: in front of
/// it, a little to one side and above, looking back at it.
/// </summary>
public sealed class EndCameraAim : Component
{
    /// <summary>Camera position relative to the runner.</summary>
    public Vector3 offset = new(1.6f, 3.2f, 7.5f);

    /// <summary>The point looked at, relative to the runner.</summary>
    public Vector3 lookOffset = new(0f, 0.4f, 0f);

    // The camera object starts inactive: this runs when the end view is switched on, before it is first drawn.
    protected override void OnCreate() => Aim();

    protected override void OnFrame() => Aim();

    private void Aim()
    {
        var runner = PlayerMovement.instance;
        if (!runner.Exists()) return;
        var p = runner.Transform.Position;
        var eye = p + offset;
        Transform.SetPositionAndRotation(eye, Rotation.LookRotation(p + lookOffset - eye, Vector3.UnitY));
    }
}
