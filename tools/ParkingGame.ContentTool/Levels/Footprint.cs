namespace ParkingGame.ContentTool.Levels;

/// <summary>A rectangle on the ground: centre, yaw, width across and length along.</summary>
public readonly record struct Footprint(Pose Pose, double Width, double Length)
{
    public (double X, double Z)[] Corners()
    {
        double w = Width / 2, l = Length / 2;
        return [Pose.At(l, -w), Pose.At(l, w), Pose.At(-l, w), Pose.At(-l, -w)];
    }
}
