using System.Text.Json;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// The few numbers a vehicle is designed from; the tool writes every number of its template that
/// follows from them (see <see cref="Generators.VehicleTemplates"/>). A class gives the design of
/// its base template ("vehicles/car"); each of its vehicles gives only the numbers it changes.
/// Lengths are metres in the driven body's frame, the ground at height 0.
/// </summary>
/// <param name="Collider">The driven body's box collider: width, height, length.</param>
/// <param name="ColliderCentre">The collider's centre.</param>
/// <param name="ShellHeight">The painted shell's height, from its underside to its roof.</param>
/// <param name="ShellLength">The shell's length when it is not the whole collider (a tractor's cab sits at the collider's front); by default the collider's length.</param>
/// <param name="RideHeight">The gap between the ground and the shell's underside.</param>
/// <param name="Wheelbase">Front axle to rear axle.</param>
/// <param name="FrontOverhang">Front axle to the front of the shell.</param>
/// <param name="Track">Left wheel centre to right wheel centre.</param>
/// <param name="CentreOfMass">Where the body's mass is centred.</param>
/// <param name="Mass">The driven body's mass in kilograms.</param>
/// <param name="EngineTorque">The engine's torque.</param>
public sealed record VehicleDesign(
    double[]? Collider = null,
    double[]? ColliderCentre = null,
    double? ShellHeight = null,
    double? ShellLength = null,
    double? RideHeight = null,
    double? Wheelbase = null,
    double? FrontOverhang = null,
    double? Track = null,
    double[]? CentreOfMass = null,
    double? Mass = null,
    double? EngineTorque = null)
{
    /// <summary>This design with the numbers <paramref name="own"/> gives in place of its own.</summary>
    public VehicleDesign With(VehicleDesign? own) => own == null ? this : new(
        own.Collider ?? Collider, own.ColliderCentre ?? ColliderCentre, own.ShellHeight ?? ShellHeight,
        own.ShellLength ?? ShellLength, own.RideHeight ?? RideHeight, own.Wheelbase ?? Wheelbase,
        own.FrontOverhang ?? FrontOverhang, own.Track ?? Track, own.CentreOfMass ?? CentreOfMass,
        own.Mass ?? Mass, own.EngineTorque ?? EngineTorque);

    public double Width => Collider![0];
    public double Length => ShellLength ?? Collider![2];
    /// <summary>Where the shell's front is along the body: the collider's front.</summary>
    public double Front => ColliderCentre![2] + Collider![2] / 2;

    /// <summary>Throws with what is missing or impossible when the design cannot place a vehicle.</summary>
    public void Check(string what)
    {
        static bool Positive(double? v) => v is > 0 && double.IsFinite(v.Value);
        static bool Vector(double[]? v, bool positive) => v is { Length: 3 } && v.All(double.IsFinite) && (!positive || v.All(x => x > 0));
        if (!Vector(Collider, positive: true)) throw new JsonException($"{what}: \"collider\" is three sizes above 0 (width, height, length)");
        if (!Vector(ColliderCentre, positive: false)) throw new JsonException($"{what}: \"colliderCentre\" is a point [x, y, z]");
        if (!Vector(CentreOfMass, positive: false)) throw new JsonException($"{what}: \"centreOfMass\" is a point [x, y, z]");
        foreach (var (name, value) in new[] { ("shellHeight", ShellHeight), ("wheelbase", Wheelbase), ("frontOverhang", FrontOverhang), ("track", Track), ("mass", Mass), ("engineTorque", EngineTorque) })
            if (!Positive(value)) throw new JsonException($"{what}: \"{name}\" is a number above 0");
        if (RideHeight is not >= 0) throw new JsonException($"{what}: \"rideHeight\" is a number of 0 or more");
        if (ShellLength != null && !Positive(ShellLength)) throw new JsonException($"{what}: \"shellLength\" is a number above 0");
        if (FrontOverhang + Wheelbase > Collider![2]) throw new JsonException($"{what}: the wheels ({FrontOverhang} + {Wheelbase}) do not fit in a collider {Collider[2]} long");
    }
}
