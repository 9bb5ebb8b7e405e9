using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Tests.Career;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.FirstHour;

/// <summary>
/// Each rim style of the rim shop, on every shipped car, looks as its button names it: the
/// default chrome grey, "Black sport" black, "Gold" a gold metal, "Red star" red.
/// </summary>
public class RimLookTests
{
    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>The style's number (as the shop's button selects it), its name, and what its colour must be.</summary>
    public static TheoryData<int, string> Styles => new() { { 0, "chrome" }, { 1, "Black sport" }, { 2, "Gold" }, { 3, "Red star" } };

    static bool Looks(string name, Material m) => name switch
    {
        "chrome" => m.Shader == "Chrome" && MathF.Abs(m.Color.R - m.Color.B) < 0.1f && Luma(m.Color) > 0.6f,
        "Black sport" => Luma(m.Color) < 0.08f,
        "Gold" => m.Shader == "Chrome" && m.Color.R > 0.8f && m.Color.G > 0.55f && m.Color.B < 0.45f * m.Color.R,
        "Red star" => m.Color.R > 0.5f && m.Color.G < 0.2f * m.Color.R && m.Color.B < 0.2f * m.Color.R,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_rim_style_looks_as_it_is_named_on_every_car(int style, string name)
    {
        using var h = new GameHarness();
        foreach (var template in CareerLevels.Band("Car").Vehicles)
        {
            var car = h.Engine.Instantiate(h.Engine.Content.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
            var rings = car.GetComponent<CarRings>()!;
            var rims = style switch { 0 => rings.rings_0, 1 => rings.rings_1, 2 => rings.rings_2, _ => rings.rings_3 };
            Assert.Equal(4, rims.Length);
            foreach (var rim in rims)
            {
                var m = rim.GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.True(Looks(name, m), $"{template} {rim.Path}: \"{name}\" is {m.Shader} {m.Color}");
            }
        }
    }
}
