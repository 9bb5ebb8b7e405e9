using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The touch watch of the career runs sees what the game's own count leaves out: a cone of the
/// first level (or its first obstacle) set against the side of a truck's trailer is a touch though
/// no collision is counted, and one set against a car's side is both.
/// </summary>
public sealed class RigTouchesTests
{
    [Theory]
    [InlineData("Truck", "Trailer", 0)]
    [InlineData("Car", "Player", 1)]
    public void A_cone_against_the_side_of_the_rig_is_a_touch(string cls, string part, int counted)
    {
        var level = CareerLevels.Of(cls)[0];
        bool placed = false;
        string partName = "", obstacle = "";
        var o = CareerRun.Drive(CareerLevels.Band(cls), level, 0, night: false, 1.0 / 60, afterFrame: engine =>
        {
            if (placed) return;
            placed = true;
            var body = engine.FindWithTag(part)!;
            partName = body.Name;
            var box = body.GetComponent<BoxCollider>()!;
            var side = body.Transform.Position + body.Transform.Right * (box.size.X / 2 - 0.1f) + body.Transform.Forward * box.center.Z;
            var obstacles = engine.ActiveScene.Roots.First(r => r.Name == "Levels").Find($"Level{level.Index:00}/Obstacles")!.Children;
            var cone = obstacles.FirstOrDefault(o => o.Name.StartsWith("cone", StringComparison.Ordinal)) ?? obstacles[0];
            obstacle = cone.Name;
            cone.Transform.Position = new Vector3(side.X, 0.02f, side.Z);
        });
        Assert.True(placed);
        Assert.Contains(o.Touches, t => t.Contains($"{partName} touched ", StringComparison.Ordinal) && t.Contains("Obstacles/" + obstacle, StringComparison.Ordinal));
        Assert.Equal(counted, o.Collisions);
        Assert.NotEmpty(o.Problems());
    }
}
