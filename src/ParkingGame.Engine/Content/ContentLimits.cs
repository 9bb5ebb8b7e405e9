namespace ParkingGame.Engine.Content;

/// <summary>
/// What content may ask of the engine. The physics broadphase refuses a shape whose bounding box
/// has a surface area above about 9e15 m² (it throws while stepping), a collider centred or a body
/// weighing near the float range turns its sums into infinities, and a deep chain of templates
/// would build recursively until the stack runs out; content past these bounds is a content error
/// when it loads, never a crash later. The bounds leave the game's largest content (a 400 m ground
/// plane) far inside them.
/// </summary>
public static class ContentLimits
{
    /// <summary>Largest distance along any axis of an object's position from its parent, in metres.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Largest scale factor of one object along any axis.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>Largest extent of a collider along any axis, in metres, with the scales of its objects applied.</summary>
    public const float MaxColliderExtent = 100_000f;

    /// <summary>Largest distance along any axis of a collider's centre from its object, in metres, with the scales of its objects applied.</summary>
    public const float MaxColliderOffset = MaxCoordinate;

    /// <summary>
    /// Largest mass of a rigid body or a wheel, in kilograms: about a thousand times the heaviest shipped
    /// vehicle. Far larger masses overflow the physics' inertia and contact sums to infinities.
    /// </summary>
    public const float MaxMass = 10_000_000f;

        /// <summary>How many templates may nest inside each other (an entry copying a template, or a field naming one).</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>
    /// How many objects one scene or template file may build, with every template its entries
    /// copy: a template copied twice by a template copied twice, and so on, multiplies long
    /// before it nests deep, and so do many entries each copying a large template.
    /// </summary>
    public const int MaxObjects = 100_000;
}
