using System.Reflection;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>
/// The objects of one file as they are being built: references of the file's values find their
/// objects among these roots. A copy of a template gets a scope of its own, so its references
/// find the objects of that copy.
/// </summary>
internal sealed class BuildScope(SceneBuilder builder, bool inTemplate)
{
    public SceneBuilder Builder { get; } = builder;
    public List<SceneObject> Roots { get; } = new(1);

    public SceneObject Resolve(Reference reference, Where where) => ReferenceResolver.Resolve(Roots, inTemplate, reference, where);
}

/// <summary>
/// Builds objects and components from plans. Objects and components are made first; member
/// values are set once every object of the build exists, so references may point forwards.
/// A template's own values are set before the overrides of the entry that copies it.
/// </summary>
internal sealed class SceneBuilder(bool buildingTemplate)
{
    sealed class Pending(object target, FieldPlan field, BuildScope scope)
    {
        public object Target { get; } = target;
        public FieldPlan Field { get; } = field;
        public BuildScope Scope { get; } = scope;
        public bool Done { get; set; }
    }

    readonly List<Pending> pending = new();
    /// <summary>Material fields of each renderer, so a reference to its own material can wait for them.</summary>
    readonly Dictionary<MeshRenderer, List<Pending>> materialFields = new();
    readonly HashSet<MeshRenderer> settling = new();

    public SceneObject Build(ObjectPlan plan, BuildScope scope, SceneObject? parent)
    {
        SceneObject obj;
        if (plan.Template is { } template)
        {
            obj = Build(template.Root, new BuildScope(this, inTemplate: true), null);
            if (plan.Name != null) obj.Name = plan.Name;
            // Copying this object again gives a fresh copy of the template.
            if (!buildingTemplate) obj.Definition = template.Definition;
        }
        else obj = new SceneObject(plan.Name ?? "Object");

        if (buildingTemplate) obj.IsTemplate = true;
        ApplyObjectKeys(obj, plan.Tag, plan.Active, plan.Position, plan.Rotation, plan.Scale);
        if (parent != null) parent.AttachChildDirect(obj);
        else scope.Roots.Add(obj);

        foreach (var c in plan.Components)
        {
            var component = (Component)c.Type.Create();
            if (c.Enabled is bool enabled) component.Enabled = enabled;
            obj.AttachComponent(component);
            foreach (var f in c.Fields) Queue(component, f, scope);
        }
        foreach (var child in plan.Children) Build(child, scope, obj);
        foreach (var o in plan.Overrides)
        {
            var target = obj;
            foreach (var i in o.ChildIndices) target = target.Children[i];
            ApplyObjectKeys(target, o.Tag, o.Active, o.Position, o.Rotation, o.Scale);
            foreach (var (index, enabled, fields) in o.Components)
            {
                var component = target.Components[index];
                if (enabled is bool e) component.Enabled = e;
                foreach (var f in fields) Queue(component, f, scope);
            }
        }
        return obj;
    }

    static void ApplyObjectKeys(SceneObject obj, string? tag, bool? active, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, System.Numerics.Vector3? scale)
    {
        if (tag != null) obj.Tag = tag;
        if (active is bool a) obj.SetActive(a);
        if (position is { } p) obj.Transform.LocalPosition = p;
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        if (scale is { } s) obj.Transform.LocalScale = s;
    }

    void Queue(Component target, FieldPlan field, BuildScope scope)
    {
        var p = new Pending(target, field, scope);
        pending.Add(p);
        if (target is MeshRenderer renderer && field.Member.Type == typeof(Material))
        {
            if (!materialFields.TryGetValue(renderer, out var list)) materialFields[renderer] = list = new();
            list.Add(p);
        }
    }

    /// <summary>Sets every queued member; call once all objects of the build exist.</summary>
    public void Finish()
    {
        foreach (var p in pending)
            if (!p.Done) Apply(p);
        pending.Clear();
        materialFields.Clear();
    }

    void Apply(Pending p)
    {
        p.Done = true;
        var renderer = p.Target as MeshRenderer;
        bool material = renderer != null && p.Field.Member.Type == typeof(Material);
        if (material && !settling.Add(renderer!)) throw p.Field.Where.Error($"the material of '{renderer!.SceneObject.Path}' refers to itself");
        try { Assign(p.Target, p.Field, p.Scope); }
        finally { if (material) settling.Remove(renderer!); }
    }

    /// <summary>Sets the material fields of a renderer now, before its own material is copied from them.</summary>
    public void SettleMaterialOf(MeshRenderer renderer, Where where)
    {
        if (settling.Contains(renderer)) throw where.Error($"the material of '{renderer.SceneObject.Path}' refers to itself");
        if (!materialFields.TryGetValue(renderer, out var list)) return;
        foreach (var p in list)
            if (!p.Done) Apply(p);
    }

    /// <summary>Sets one member: events get their bindings, merged nested objects only the listed members.</summary>
    public void Assign(object target, FieldPlan field, BuildScope scope)
    {
        var member = field.Member;
        try
        {
            if (field.Value is EventBindingsValue bindings)
            {
                var ev = member.Get(target) ?? throw field.Where.Error("the event is not initialised");
                EventBinder.Bind(ev, member.EventValueType!, bindings, scope, replace: field.Merge);
                return;
            }
            if (field.Merge && field.Value is PlainObjectValue nested && member.Get(target) is { } existing)
            {
                nested.FillInto(existing, scope);
                if (existing.GetType().IsValueType) member.Set(target, existing);
                return;
            }
            member.Set(target, field.Value.Make(scope));
        }
        catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
        {
            throw field.Where.Error(ex.InnerException.Message, ex.InnerException);
        }
    }
}
