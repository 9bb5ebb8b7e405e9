/*
 * Turns JSON event bindings into listeners in two phases. Reading checks the shape of each binding
 * and picks its method by reflection, giving plans that hold no live objects. Binding then
 * resolves each plan's target within a build scope, wraps the reflected call in a delegate of the
 * event's value type and adds it to the event. One plan can therefore serve many copies, each
 * bound to its own objects, and mistakes in either phase are reported at the place kept in the
 * plan.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Engine.Content;

/// <summary>One binding of a UI event: the operation (found when the file is read) and where its target is.</summary>
internal sealed class EventBindingPlan
{
    public required Reference Target { get; init; }
    /// <summary>
    /// Null means the operation is called on the target SceneObject itself, not on one of its
    /// components.
    /// </summary>
    public Type? Component { get; init; }
    public required MethodInfo Method { get; init; }
    /// <summary>The constant argument; null when the operation takes none or takes the event's value.</summary>
    public ValuePlan? Arg { get; init; }
    /// <summary>
    /// Set only when the method's single parameter has exactly the event's value type; Arg is then
    /// null.
    /// </summary>
    public bool PassesEventValue { get; init; }
    public required Where Where { get; init; }
}

/// <summary>
/// Binds UI events (button click, pointer down and up, toggle change) to public operations by
/// name: <c>[ { "target", "component", "call", "arg" } ]</c>. Operations are looked up when the
/// file is read; binding a copy only finds its target object and adds a listener.
/// </summary>
internal static class EventBinder
{
    /// <summary>
    /// Reflection results per event value type, shared by all bindings. Wrap turns an untyped call
    /// into the Action of that type which Add expects.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (MethodInfo Add, MethodInfo Clear, Func<Action<object?>, object> Wrap)> EventKinds = new();

    public static EventBindingsValue Read(ValueReader values, JsonElement bindings, Type valueType, Where where)
    {
        if (bindings.ValueKind != JsonValueKind.Array) throw where.Error("an event takes an array of {target, component, call, arg} bindings");
        var plans = new List<EventBindingPlan>();
        int i = 0;
        // The index becomes part of the error location, so a mistake in the second binding is
        // reported under "[1]".
        foreach (var b in bindings.EnumerateArray()) plans.Add(ReadBinding(values, b, valueType, where.Member($"[{i++}]")));
        return new EventBindingsValue(plans);
    }

    static EventBindingPlan ReadBinding(ValueReader values, JsonElement b, Type valueType, Where where)
    {
        if (b.ValueKind != JsonValueKind.Object) throw where.Error("a binding must be an object");
        // Rejecting unknown keys matters because a misspelt "arg" would otherwise select an
        // overload as if no argument had been given.
        foreach (var p in b.EnumerateObject())
            if (p.Name is not ("target" or "component" or "call" or "arg")) throw where.Error($"unknown key '{p.Name}' of a binding");
        if (!b.TryGetProperty("target", out var targetEl) || !b.TryGetProperty("call", out var callEl))
            throw where.Error("a binding needs \"target\" and \"call\"");
        var targetText = values.ReadString(targetEl, where.Member("target"));
        if (!ReferenceResolver.IsReference(targetText)) throw where.Member("target").Error($"'{targetText}' is not a reference (\"#/path/in/file\")");
        var target = ReferenceResolver.Parse(targetText, values.InTemplate, where.Member("target"));

        Type? component = null;
        if (b.TryGetProperty("component", out var compEl))
        {
            var at = where.Member("component");
            try { component = values.Library.Engine.Types.Resolve(values.ReadString(compEl, at)); }
            catch (KeyNotFoundException ex) { throw at.Error(ex.Message); }
        }
        var targetType = component ?? typeof(SceneObject);
        var callAt = where.Member("call");
        var name = values.ReadString(callEl, callAt);
        // Includes inherited public methods and all overloads; the presence of "arg" and the
        // event's value type decide between them below.
        var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name).ToList();
        if (candidates.Count == 0) throw callAt.Error($"unknown operation '{name}' on {targetType.Name}");

        if (b.TryGetProperty("arg", out var argEl))
        {
            // A constant needs a one-parameter overload, whose parameter type decides how the JSON
            // value is read.
            var m = candidates.FirstOrDefault(x => x.GetParameters().Length == 1) ?? throw callAt.Error($"{targetType.Name}.{name} takes no argument");
            return new EventBindingPlan { Target = target, Component = component, Method = m, Arg = values.Read(argEl, m.GetParameters()[0].ParameterType, where.Member("arg")), Where = where };
        }
        // Without "arg", an overload taking the event's value wins over a parameterless one. Types
        // must match exactly: a bool event picks a bool overload but not an object one. Unit
        // events carry no value and skip this step.
        var passing = valueType != typeof(Unit) ? candidates.FirstOrDefault(x => x.GetParameters() is [var p] && p.ParameterType == valueType) : null;
        if (passing != null) return new EventBindingPlan { Target = target, Component = component, Method = passing, PassesEventValue = true, Where = where };
        var none = candidates.FirstOrDefault(x => x.GetParameters().Length == 0) ?? throw callAt.Error($"{targetType.Name}.{name} needs an \"arg\"");
        return new EventBindingPlan { Target = target, Component = component, Method = none, Where = where };
    }

    /// <summary>Adds the design listeners of <paramref name="bindings"/>; with <paramref name="replace"/> (an override) the earlier ones go first.</summary>
    public static void Bind(object ev, Type valueType, EventBindingsValue bindings, BuildScope scope, bool replace)
    {
        var kind = EventKinds.GetOrAdd(valueType, static t =>
        {
            var eventType = typeof(UiEvent<>).MakeGenericType(t);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
            var wrap = typeof(EventBinder).GetMethod(nameof(MakeListener), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
            return (eventType.GetMethod("AddDesignListener", flags, [typeof(Action<>).MakeGenericType(t), typeof(Component)])!, eventType.GetMethod("ClearDesignListeners", flags)!,
                call => wrap.Invoke(null, [call])!);
        });
        // Clearing comes before the loop, so an override with an empty array simply removes the
        // earlier design listeners.
        if (replace) kind.Clear.Invoke(ev, null);
        foreach (var b in bindings.Bindings)
        {
            var (call, owner) = MakeCall(b, scope);
            kind.Add.Invoke(ev, [kind.Wrap(call), owner]);
        }
    }

    /// <summary>
    /// Bind closes this over the event's value type by reflection; the value is passed on as object
    /// because the reflected call takes untyped arguments.
    /// </summary>
    static Action<T> MakeListener<T>(Action<object?> call) => v => call(v);

    /// <summary>The call, and the component it calls (its awaits stay bound to it), if it calls one.</summary>
    static (Action<object?> Call, Component? Owner) MakeCall(EventBindingPlan b, BuildScope scope)
    {
        // The target is found once, while binding, and captured by the returned call; raising the
        // event does no further lookup.
        var obj = scope.Resolve(b.Target, b.Where.Member("target"));
        object target = obj;
        if (b.Component != null) target = obj.GetComponent(b.Component) ?? throw b.Where.Member("component").Error($"'{obj.Path}' has no {b.Component.Name}");
        var method = b.Method;
        var owner = target as Component;
        if (b.Arg != null)
        {
            // Made once per binding, so each raise of the event passes the same argument.
            var arg = b.Arg.Make(scope);
            return (_ => method.Invoke(target, [arg]), owner);
        }
        if (b.PassesEventValue) return (v => method.Invoke(target, [v]), owner);
        return (_ => method.Invoke(target, null), owner);
    }
}
