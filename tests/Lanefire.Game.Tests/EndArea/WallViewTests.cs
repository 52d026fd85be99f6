using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

/// <summary>How the wall reads: rocks that keep to their columns, and the camera lifting over the wall.</summary>
[Collection(SceneCollection.Name)]
public class WallViewTests
{
    [Fact]
    public void A_rock_keeps_inside_its_column_even_at_the_top_of_a_hits_swell()
    {
        var world = new World(seed: 1);
        var rock = EndAreaContent.RockTemplate(world, Materials.Lit("Stone", Color.White));
        float half = EndAreaContent.RockSpacing.X * 0.5f;
        float swell = 1f + rock.GetComponent<Rock>()!.hitSwell;
        var filters = new List<MeshFilter>();
        rock.GetComponentsInChildren(filters);
        Assert.NotEmpty(filters);
        foreach (var filter in filters)
        {
            float widest = filter.Mesh!.Positions.Max(p => MathF.Abs(p.X)) * filter.Transform.LossyScale.X;
            Assert.True(widest * swell < half - 0.02f, $"'{filter.GameObject.Name}' reaches x {widest * swell:F3} swollen; its column ends at {half}");
        }
        // the collider still closes the seams, so nothing slips between two rocks
        Assert.Equal(EndAreaContent.RockSpacing.X, rock.GetComponent<BoxCollider>()!.Size.X);
    }

    [Fact]
    public void The_follow_camera_lifts_and_pulls_back_for_the_wall_and_sits_as_before_on_the_track()
    {
        var world = new World(seed: 1);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var runner = PlayerMovement.instance;
        var cam = GameManager.instance.playerCam.GetComponent<FollowCamera>()!;
        host.Step(30);
        var onTrack = cam.Transform.Position - runner.Transform.Position;
        Assert.Equal(0f, cam.Lift());
        Assert.Equal(cam.offset.Z, onTrack.Z, 3);

        // the runner as if it had run up to the wall and stood there: the camera follows and lifts
        runner.verSpeed = 0f;
        runner.Transform.Position = new Vector3(0f, runner.Transform.Position.Y, InterfaceContent.WallFrontZ - 6f);
        host.Step(60);
        var atWall = cam.Transform.Position - runner.Transform.Position;
        Assert.Equal(1f, cam.Lift());
        Assert.Equal(cam.liftOffset.Z, atWall.Z, 3);
        Assert.True(atWall.Y > onTrack.Y + 2f, $"camera {atWall.Y:F2} above the runner at the wall, {onTrack.Y:F2} on the track");
        Assert.True(atWall.Z < onTrack.Z - 2f);
        // the next layers stay in the picture: the third layer ahead is on screen
        var camera = cam.GetComponent<Camera>()!;
        var third = camera.WorldToScreenPoint(new Vector3(0f, 1.2f, InterfaceContent.WallFrontZ + 2f * EndAreaContent.RockSpacing.Z));
        Assert.True(third.Z > 0f && third.Y > 0f && third.Y < world.Screen.Height, $"third layer at screen {third}");
    }
}
