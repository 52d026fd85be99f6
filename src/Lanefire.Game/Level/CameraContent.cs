using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The runner's camera: behind and above, looking down the track.</summary>
public static class CameraContent
{
    public static void Build(Level level)
    {
        var go = level.World.CreateObject("PlayerCam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 260f;
        cam.ClearColor = Palette.Sky;
        var follow = go.AddComponent<FollowCamera>();
        follow.target = level.Runner.Transform;
        follow.offset = new Vector3(0f, 7.4f, -7.2f);
        follow.pitch = 31f; // the gates 40 ahead show below the HUD's top row, tall window or wide
        follow.followX = 0.45f;
        follow.followY = 0.3f;
        // at the wall: higher and further back, so the layers beyond the next stay readable
        follow.liftStartZ = InterfaceContent.WallFrontZ - 45f;
        follow.liftEndZ = InterfaceContent.WallFrontZ - 12f;
        follow.liftOffset = new Vector3(0f, 10.5f, -10.5f);
        follow.liftPitch = 35f;
        // start in place so the first drawn frame is already framed
        var r = level.Runner.Transform.Position;
        go.Transform.SetPositionAndRotation(new Vector3(r.X * follow.followX, r.Y + follow.offset.Y, r.Z + follow.offset.Z),
            Rotation.Euler(follow.pitch, 0f, 0f));
        level.PlayerCamera = go;
        level.GameManager.playerCam = go;
    }
}
