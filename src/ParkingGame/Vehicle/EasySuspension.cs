using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// Tunes every wheel's spring and damper from a natural frequency and a damping ratio, so all
/// wheels respond alike whatever mass they carry, and places the suspension forces just below
/// the centre of mass.
/// </summary>
public class EasySuspension : Behaviour
{
    public float naturalFrequency = 10f;
    public float dampingRatio = 0.8f;
    public float forceShift = 0.03f;
    public bool setSuspensionDistance = true;

    readonly List<WheelCollider> wheels = new();

    protected override void OnFrame()
    {
        wheels.Clear();
        CollectActiveWheels(SceneObject);
        float gravity = Engine.ActiveScene.Physics.Gravity.Length();
        foreach (var wheel in wheels) Tune(wheel, gravity);
    }

    // Indexed walk: runs every frame, so no closure and no boxed enumerators.
    void CollectActiveWheels(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is WheelCollider w && w.Enabled && !w.IsDestroyed) wheels.Add(w);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveWheels(children[i]);
    }

    void Tune(WheelCollider wheel, float gravity)
    {
        float m = wheel.SprungMass;
        // Before the physics has shared the mass out there is nothing to tune (and 0/0 would follow).
        if (!(m > 0f)) return;
        var (spring, damper) = SpringAndDamper(m);
        var s = wheel.suspensionSpring;
        s.spring = spring;
        s.damper = damper;

        var body = wheel.AttachedRigidBody;
        if (body != null)
        {
            float wheelHeight = body.Transform.InverseTransformPoint(wheel.Transform.Position).Y;
            wheel.forceAppPointDistance = body.CenterOfMass.Y - wheelHeight + wheel.radius - forceShift;
        }

        if (s.targetPosition > 0f && setSuspensionDistance)
            wheel.suspensionDistance = m * gravity / (s.targetPosition * spring);
    }

    /// <summary>Spring and damper for a sprung mass at this natural frequency and damping ratio.</summary>
    public (float Spring, float Damper) SpringAndDamper(float sprungMass)
    {
        float spring = MathF.Pow(MathF.Sqrt(sprungMass) * naturalFrequency, 2f);
        float damper = 2f * dampingRatio * MathF.Sqrt(spring * sprungMass);
        return (spring, damper);
    }
}
