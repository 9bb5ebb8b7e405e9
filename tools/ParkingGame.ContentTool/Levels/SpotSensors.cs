namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Where a spot's six sensors go so that every vehicle of the class standing inside the painted
/// spot sets all six flags, and none sets them standing half out or crooked. The four posts
/// stand where the smallest vehicle still covers them however it stands inside the lines; each
/// end sensor spans the places the matching end collider of any vehicle of the band can take
/// while the vehicle stands inside the lines.
/// </summary>
public sealed record SpotSensors(double PostX, double PostZ, double PostHeight, double EndZ, double EndLength, double EndWidth)
{
    /// <summary>Kept between a post and the side of the smallest vehicle standing against a line.</summary>
    const double PostInset = 0.05;
    /// <summary>The depth and the width of a vehicle's end collider: it touches an end sensor that far beyond its centre.</summary>
    const double EndColliderDepth = 0.2, EndColliderWidth = 0.3;

    public static SpotSensors For(VehicleBand band, SpotPlace spot)
    {
        // A vehicle of width w may stand (spot width − w) / 2 off the centre; its body must still cover the post.
        double postX = band.MinWidth - spot.Width / 2 - PostInset;
        double postZ = band.MinLength - spot.Length / 2 - PostInset;
        if (postX <= 0.05 || postZ <= 0.05)
            throw new ArgumentException($"a {spot.Width} × {spot.Length} m spot is too loose for the {band.Class} band: its smallest vehicle cannot cover the posts");
        // The front collider of a vehicle of length l standing inside lies between l − length/2 − inset and length/2 − inset,
        // and no further to the side than (spot width − the narrowest width) / 2.
        double near = band.MinLength - spot.Length / 2 - band.EndInset, far = spot.Length / 2 - band.EndInset;
        return new SpotSensors(Math.Round(postX, 3), Math.Round(postZ, 3), band.SensorHeight,
            Math.Round((near + far) / 2, 3), Math.Round(far - near - EndColliderDepth, 3),
            Math.Round(Math.Max(0.1, spot.Width - band.MinWidth - EndColliderWidth), 3));
    }
}
