using System.Numerics;

/// <summary>Where a rigid body of the level stands at the end of a run, and how it moves.</summary>
public readonly record struct BodyPose(string Name, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity);
