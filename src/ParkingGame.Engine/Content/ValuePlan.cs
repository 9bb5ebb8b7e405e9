using System.Collections;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Content;

/// <summary>A value read from data, ready to be made for each object built.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildScope scope);
}

/// <summary>A value that no build can change: a number, a string, a colour, a shared asset. Made once, given to every copy.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);
    public object? Value { get; } = value;
    public override object? Make(BuildScope scope) => Value;
}

/// <summary>An array or list: a fresh one for every copy, so copies never share a collection.</summary>
internal sealed class ListValue(Type elementType, ValuePlan[] items, bool asArray) : ValuePlan
{
    public override object? Make(BuildScope scope)
    {
        if (asArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(scope), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var item in items) list.Add(item.Make(scope));
        return list;
    }
}

/// <summary>A nested plain object (a mesh shape, a rectangle, a friction curve): a fresh one for every copy.</summary>
internal sealed class PlainObjectValue(TypePlan type, List<FieldPlan> fields) : ValuePlan
{
    public override object? Make(BuildScope scope)
    {
        var target = type.Create();
        FillInto(target, scope);
        return target;
    }

    /// <summary>Sets the listed members on an existing object (a boxed value is changed in its box).</summary>
    public void FillInto(object target, BuildScope scope)
    {
        foreach (var f in fields) scope.Builder.Assign(target, f, scope);
    }
}

/// <summary>A material written inline: a material of its own for every copy.</summary>
internal sealed class InlineMaterialValue(MaterialPlan plan) : ValuePlan
{
    public override object? Make(BuildScope scope) => plan.Make();
}

/// <summary>A sprite of a shared texture.</summary>
internal sealed class SpriteValue(Texture texture, string name) : ValuePlan
{
    public override object? Make(BuildScope scope) => new Sprite(texture, name);
}

/// <summary>What a reference ("#/path") should give: the object, its transform or one of its components.</summary>
internal sealed class ObjectReferenceValue(Reference reference, Type wanted, Where where) : ValuePlan
{
    public override object? Make(BuildScope scope)
    {
        var obj = scope.Resolve(reference, where);
        if (wanted == typeof(SceneObject)) return obj;
        if (wanted == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(wanted) ?? throw where.Error($"'{obj.Path}' has no {wanted.Name}");
    }
}

/// <summary>
/// A renderer's own material ("#/Body" in a material field): the copy of its material that
/// belongs to that renderer of this copy alone, so changing it changes no other object.
/// </summary>
internal sealed class OwnMaterialValue(Reference reference, Where where) : ValuePlan
{
    public override object? Make(BuildScope scope)
    {
        var obj = scope.Resolve(reference, where);
        var renderer = obj.GetComponent<MeshRenderer>() ?? throw where.Error($"'{obj.Path}' has no MeshRenderer whose material could be used");
        // The renderer's own material copies its shared one: that must be set first, even when
        // its field comes later in the file or is itself a reference.
        scope.Builder.SettleMaterialOf(renderer, where);
        return renderer.Material;
    }
}

/// <summary>A template by name ("template:props/cone"): the one detached template object, built on first use.</summary>
internal sealed class TemplateReferenceValue(ContentLibrary library, string name) : ValuePlan
{
    public override object? Make(BuildScope scope) => library.GetTemplate(name);
}

/// <summary>Bindings of a UI event to operations, by name; see <see cref="EventBinder"/>.</summary>
internal sealed class EventBindingsValue(List<EventBindingPlan> bindings) : ValuePlan
{
    public IReadOnlyList<EventBindingPlan> Bindings => bindings;
    public override object? Make(BuildScope scope) => throw new InvalidOperationException("event bindings are bound, not made");
}
