using System.Numerics;

namespace ParkingGame.Engine.Content;

// A content file is read once into plans: every name looked up, every number, colour and enum
// converted, every mistake reported. Building an object (a scene's, a template's, each copy of a
// template) then only creates objects and sets members from the plan.

/// <summary>One object entry of a file: its own keys, the template it copies, components, children and overrides.</summary>
internal sealed class ObjectPlan
{
    public string? Name { get; init; }
    public string? Tag { get; init; }
    public bool? Active { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public bool Persistent { get; init; }
    public TemplatePlan? Template { get; init; }
    public List<ComponentPlan> Components { get; } = new();
    public List<ObjectPlan> Children { get; } = new();
    public List<OverridePlan> Overrides { get; } = new();
    /// <summary>Objects a build of this entry makes, its copied template's included.</summary>
    public long ObjectCount { get; set; }

    /// <summary>The name a built object gets: its own, else the copied template's.</summary>
    public string BuiltName => Name ?? Template?.Root.BuiltName ?? "Object";

    /// <summary>Children of a built object in order: the template's first, then the entry's own.</summary>
    public IEnumerable<ObjectPlan> BuiltChildren => Template == null ? Children : Template.Root.BuiltChildren.Concat(Children);

    /// <summary>Component types of a built object in order: the template's first, then the entry's own.</summary>
    public IEnumerable<Type> BuiltComponents =>
        Template == null ? Components.Select(c => c.Type.Type) : Template.Root.BuiltComponents.Concat(Components.Select(c => c.Type.Type));
}

internal sealed class ComponentPlan
{
    public required TypePlan Type { get; init; }
    public bool? Enabled { get; init; }
    public List<FieldPlan> Fields { get; } = new();
}

/// <summary>A member set from data. <see cref="Merge"/>: an override that sets only the listed members of a nested object.</summary>
internal sealed record FieldPlan(MemberPlan Member, ValuePlan Value, Where Where, bool Merge = false);

/// <summary>
/// Changes that an entry copying a template makes to one object of the copy: found by its child
/// indices from the copy's root, the object keys it sets, and the fields of its components
/// (found by their index among the object's components).
/// </summary>
internal sealed class OverridePlan
{
    public required int[] ChildIndices { get; init; }
    public string? Tag { get; init; }
    public bool? Active { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public List<(int ComponentIndex, bool? Enabled, List<FieldPlan> Fields)> Components { get; } = new();
}

/// <summary>A template file read into a plan, with how many templates nest below it.</summary>
internal sealed class TemplatePlan(string file, ObjectPlan root, int height)
{
    public string File { get; } = file;
    public ObjectPlan Root { get; } = root;
    /// <summary>0 for a template that copies or names no other template; else one more than the tallest it uses.</summary>
    public int Height { get; } = height;

    /// <summary>What the template object and every copy carry, so a copy can be copied again.</summary>
    public ObjectDefinition Definition => definition ??= new ObjectDefinition(this);
    ObjectDefinition? definition;
}

/// <summary>How to build a fresh copy of a template (kept on the template object and on its copies).</summary>
internal sealed record ObjectDefinition(TemplatePlan Plan);

/// <summary>A scene file read into a plan.</summary>
internal sealed class ScenePlan(string file, List<FieldPlan> settings, List<ObjectPlan> roots)
{
    public string File { get; } = file;
    public List<FieldPlan> Settings { get; } = settings;
    public List<ObjectPlan> Roots { get; } = roots;
}
