using System.Text.Json;
using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using ParkingGame.ContentTool.Writing;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;
using ParkingGame.Geometry;

namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// Writes into each vehicle template the numbers that follow from its design (<see cref="VehicleDesign"/>):
/// the driven body's collider, mass, centre of mass and engine torque; the painted shell's size and place
/// and the axles, wheel radius and ride height it is shaped around; and where its wheels, wheel models and
/// skid marks sit. The wheel's radius and rest drop come from the wheel template the body's wheels copy.
/// Everything else in the templates is written by hand and kept as it is: the generator reads each
/// template, sets its numbers and writes it back. A class's base template holds its numbers in its
/// objects; a vehicle copying it overrides only the numbers its design changes. A class that gives
/// no design keeps its templates as they are written. The tyres of the wheel models are as big as
/// the wheels they show: the tool writes their diameter into the wheel model template that gives it.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>Skid marks are laid this far above the ground so they do not flicker on it.</summary>
    const double SkidLift = 0.02;

    /// <summary>One number (or vector) the design decides: on an object, in one of its components or on the object itself.</summary>
    sealed record Derived(string Object, string? Component, string[] Field, JsonNode Value);

    public static IEnumerable<(string Path, Func<JsonObject> Make)> Files(string content, IReadOnlyList<VehicleClass> classes)
    {
        foreach (var cls in classes.Where(c => c.Design != null))
        {
            var basePath = PathOf(cls.BaseTemplate);
            var baseNumbers = new Lazy<List<Derived>>(() => Numbers(content, cls.BaseTemplate, Read(content, basePath)["object"]!.AsObject(), cls.Design!));
            yield return (basePath, Guarded(basePath, () =>
            {
                var file = Read(content, basePath);
                foreach (var d in baseNumbers.Value) SetInObjects(file["object"]!.AsObject(), d, cls.BaseTemplate);
                return file;
            }));
            foreach (var vehicle in cls.Vehicles)
            {
                var path = PathOf(vehicle.Template);
                yield return (path, Guarded(path, () =>
                {
                    var file = Read(content, path);
                    var copy = file["object"]!.AsObject();
                    if (copy["template"]?.GetValue<string>() != cls.BaseTemplate)
                        throw new ContentToolException($"{path}: a {cls.Name} copies \"{cls.BaseTemplate}\"");
                    if (copy["overrides"] is not JsonObject overrides) copy["overrides"] = overrides = new JsonObject();
                    var own = Numbers(content, cls.BaseTemplate, Read(content, basePath)["object"]!.AsObject(), cls.DesignOf(vehicle));
                    var writer = new ContentWriter();
                    foreach (var (mine, inherited) in own.Zip(baseNumbers.Value))
                    {
                        if (writer.Write(mine.Value) == writer.Write(inherited.Value)) RemoveOverride(overrides, mine);
                        else SetOverride(overrides, mine);
                    }
                    return file;
                }));
            }
        }
    }

    /// <summary>
    /// The wheel model templates that give a tyre's size, each with its tyre's diameter: twice the
    /// radius of the wheels the model shows on the vehicles of a designed class (a model that gives
    /// no size of its own shows the tyre of the model it copies).
    /// </summary>
    public static IEnumerable<(string Path, Func<JsonObject> Make)> TyreFiles(string content, IReadOnlyList<VehicleClass> classes)
    {
        var diameters = new Dictionary<string, (double Diameter, string Wheel)>(StringComparer.Ordinal);
        foreach (var cls in classes.Where(c => c.Design != null))
            foreach (var axleGroup in Objects(Read(content, PathOf(cls.BaseTemplate))["object"]!.AsObject()))
            {
                var models = Children(axleGroup, "WheelModels").ToDictionary(m => m["name"]?.GetValue<string>() ?? "", StringComparer.Ordinal);
                foreach (var wheel in Children(axleGroup, "Wheels"))
                {
                    var name = wheel["name"]?.GetValue<string>() ?? "";
                    var where = $"{PathOf(cls.BaseTemplate)}: wheel {name}";
                    if (!models.TryGetValue(name, out var model)) throw new ContentToolException($"{where} has no wheel model of its name under WheelModels");
                    string wheelTemplate = wheel["template"]?.GetValue<string>() ?? throw new ContentToolException($"{where} copies no wheel template");
                    string modelTemplate = model["template"]?.GetValue<string>() ?? throw new ContentToolException($"{where}: its model copies no wheel model template");
                    double diameter = 2 * WheelOf(content, wheelTemplate).Radius;
                    var tyre = TyreTemplate(content, modelTemplate);
                    if (diameters.TryGetValue(tyre, out var seen) && Math.Abs(seen.Diameter - diameter) > 1e-9)
                        throw new ContentToolException($"{PathOf(tyre)}: its tyre shows wheels of {seen.Wheel} and of {wheelTemplate}, which differ in size; give each its own wheel model");
                    diameters[tyre] = (diameter, wheelTemplate);
                }
            }
        foreach (var (template, (diameter, _)) in diameters)
            yield return (PathOf(template), Guarded(PathOf(template), () =>
            {
                var file = Read(content, PathOf(template));
                var size = StatedTyreSize(file["object"]!.AsObject())!;
                size[1] = diameter;
                size[2] = diameter;
                return file;
            }));
    }

    /// <summary>The template of the chain <paramref name="template"/> copies that gives the tyre's size.</summary>
    static string TyreTemplate(string content, string template)
    {
        for (string? t = template; t != null; )
        {
            var obj = Read(content, PathOf(t))["object"]!.AsObject();
            if (StatedTyreSize(obj) != null) return t;
            t = obj["template"]?.GetValue<string>();
        }
        throw new ContentToolException($"{PathOf(template)}: no template it copies gives its tyre (\"{StockShapes.Tyre}\") a size");
    }

    /// <summary>The tyre's size a wheel model template gives itself: in an override of its Tyre, or on its own Tyre.</summary>
    static JsonArray? StatedTyreSize(JsonObject model)
    {
        string[] size = [nameof(MeshRenderer), nameof(MeshRenderer.mesh), nameof(MeshShape.size)];
        if (model["overrides"]?[$"#/{StockShapes.Tyre}"] is JsonObject over && Find(over, size) is JsonArray overridden) return overridden;
        var tyre = Children(model, null).FirstOrDefault(c => c["name"]?.GetValue<string>() == StockShapes.Tyre);
        var renderer = tyre == null ? null : Components(tyre).FirstOrDefault(c => c["type"]?.GetValue<string>() == nameof(MeshRenderer));
        return renderer?[nameof(MeshRenderer.mesh)]?[nameof(MeshShape.size)] as JsonArray;
    }

    static JsonNode? Find(JsonObject node, string[] path) =>
        path.Aggregate((JsonNode?)node, (n, step) => (n as JsonObject)?[step]);

    /// <summary><paramref name="root"/> and every object below it.</summary>
    static IEnumerable<JsonObject> Objects(JsonObject root) => Children(root, null).SelectMany(Objects).Prepend(root);

    /// <summary>A template whose values are not of the kind the tool reads (a number where a name belongs) is reported with its file.</summary>
    static Func<JsonObject> Guarded(string path, Func<JsonObject> make) => () =>
    {
        try { return make(); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new ContentToolException($"{path}: {ex.Message}", ex);
        }
    };

    static string PathOf(string template) => $"templates/{template}.json";

    static JsonObject Read(string content, string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(content, path)), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject()
                ?? throw new ContentToolException($"{path}: the file is empty");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new ContentToolException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Every number <paramref name="design"/> decides in the base template <paramref name="baseObject"/>, in a fixed order.</summary>
    static List<Derived> Numbers(string content, string template, JsonObject baseObject, VehicleDesign design)
    {
        var (driven, body) = FindDriven(baseObject, "") ?? throw new ContentToolException($"{PathOf(template)}: no object drives ({nameof(CarController)})");
        string Child(string name) => driven.Length == 0 ? name : $"{driven}/{name}";
        var wheels = Children(body, "Wheels").ToList();
        if (wheels.Count == 0) throw new ContentToolException($"{PathOf(template)}: {Child("Wheels")} holds no wheels");
        var wheel = WheelOf(content, wheels[0]["template"]?.GetValue<string>() ?? throw new ContentToolException($"{PathOf(template)}: {Child("Wheels")}/{wheels[0]["name"]} copies no wheel template"));

        double front = design.Front - design.FrontOverhang!.Value, rear = front - design.Wheelbase!.Value;
        double restHeight = wheel.Radius + wheel.Drop;
        var numbers = new List<Derived>
        {
            new(driven, nameof(RigidBody), [nameof(RigidBody.mass)], design.Mass!.Value),
            new(driven, nameof(RigidBody), [nameof(RigidBody.CenterOfMass)], Json.Vec(design.CentreOfMass!)),
            new(Child("COM"), null, ["position"], Json.Vec(design.CentreOfMass!)),
            new(driven, nameof(BoxCollider), [nameof(BoxCollider.size)], Json.Vec(design.Collider!)),
            new(driven, nameof(BoxCollider), [nameof(BoxCollider.center)], Json.Vec(design.ColliderCentre!)),
            new(driven, nameof(CarController), [nameof(CarController.EngineTorque)], design.EngineTorque!.Value),
        };
        foreach (var shell in Children(body, null).Where(IsShell))
        {
            var name = Child(shell["name"]!.GetValue<string>());
            string[] mesh = [nameof(MeshRenderer.mesh)], shape = [nameof(MeshRenderer.mesh), nameof(MeshShape.body)];
            numbers.Add(new(name, null, ["position"], Json.Vec(0, design.RideHeight!.Value + design.ShellHeight!.Value / 2, design.Front - design.Length / 2)));
            numbers.Add(new(name, nameof(MeshRenderer), [.. mesh, nameof(MeshShape.size)], Json.Vec(design.Width, design.ShellHeight.Value, design.Length)));
            numbers.Add(new(name, nameof(MeshRenderer), [.. shape, nameof(MeshShapeBody.wheelbase)], design.Wheelbase.Value));
            numbers.Add(new(name, nameof(MeshRenderer), [.. shape, nameof(MeshShapeBody.frontOverhang)], design.FrontOverhang.Value));
            numbers.Add(new(name, nameof(MeshRenderer), [.. shape, nameof(MeshShapeBody.wheelRadius)], wheel.Radius));
            numbers.Add(new(name, nameof(MeshRenderer), [.. shape, nameof(MeshShapeBody.rideHeight)], design.RideHeight.Value));
        }
        foreach (var w in wheels)
        {
            var name = w["name"]!.GetValue<string>();
            double x = name.EndsWith('L') ? -design.Track!.Value / 2 : name.EndsWith('R') ? design.Track!.Value / 2
                : throw new ContentToolException($"{PathOf(template)}: wheel {name} is neither left (…L) nor right (…R)");
            double z = name.StartsWith('F') ? front : name.StartsWith('R') ? rear
                : throw new ContentToolException($"{PathOf(template)}: wheel {name} is neither front (F…) nor rear (R…)");
            numbers.Add(new(Child($"Wheels/{name}"), null, ["position"], Json.Vec(x, restHeight, z)));
            numbers.Add(new(Child($"WheelModels/{name}"), null, ["position"], Json.Vec(x, wheel.Radius, z)));
            numbers.Add(new(Child($"Skids/{name}"), null, ["position"], Json.Vec(x, SkidLift, z)));
        }
        return numbers;
    }

    /// <summary>The object carrying the <c>CarController</c>, with its path below the template's root ("" for the root).</summary>
    static (string Path, JsonObject Object)? FindDriven(JsonObject obj, string path)
    {
        if (Components(obj).Any(c => c["type"]?.GetValue<string>() == nameof(CarController))) return (path, obj);
        foreach (var child in Children(obj, null))
            if (FindDriven(child, path.Length == 0 ? child["name"]!.GetValue<string>() : $"{path}/{child["name"]}") is { } found) return found;
        return null;
    }

    /// <summary>A painted shell or its glass: a mesh shaped around the wheels ("body").</summary>
    static bool IsShell(JsonObject obj) => Components(obj).Any(c => c["mesh"]?[nameof(MeshShape.body)] != null);

    static IEnumerable<JsonObject> Components(JsonObject obj) => (obj["components"] as JsonArray ?? []).OfType<JsonObject>();

    /// <summary>The children of <paramref name="obj"/>, or with <paramref name="group"/> the children of its child of that name.</summary>
    static IEnumerable<JsonObject> Children(JsonObject obj, string? group)
    {
        var children = (obj["children"] as JsonArray ?? []).OfType<JsonObject>();
        if (group == null) return children;
        return children.FirstOrDefault(c => c["name"]?.GetValue<string>() == group) is { } g ? Children(g, null) : [];
    }

    /// <summary>A wheel template's radius and how far its centre drops below its mount at rest (the spring at its target).</summary>
    sealed record Wheel(double Radius, double Drop);

    static Wheel WheelOf(string content, string template)
    {
        var collider = new JsonObject();
        // A wheel template copies another and overrides its collider's numbers: apply the copied one's first.
        var chain = new List<JsonObject>();
        for (string? t = template; t != null; )
        {
            var obj = Read(content, PathOf(t))["object"]!.AsObject();
            chain.Add(obj);
            t = obj["template"]?.GetValue<string>();
        }
        foreach (var obj in Enumerable.Reverse(chain))
        {
            if (Components(obj).FirstOrDefault(c => c["type"]?.GetValue<string>() == nameof(WheelCollider)) is { } own) Merge(collider, own);
            if (obj["overrides"]?["#/"]?[nameof(WheelCollider)] is JsonObject over) Merge(collider, over);
        }
        double Number(JsonNode? n, string field) => n?.GetValue<double>() ?? throw new ContentToolException($"{PathOf(template)}: its {nameof(WheelCollider)} gives no {field}");
        double radius = Number(collider[nameof(WheelCollider.radius)], nameof(WheelCollider.radius));
        double travel = Number(collider[nameof(WheelCollider.suspensionDistance)], nameof(WheelCollider.suspensionDistance));
        double target = Number(collider[nameof(WheelCollider.suspensionSpring)]?[nameof(SuspensionSpring.targetPosition)], nameof(SuspensionSpring.targetPosition));
        return new Wheel(radius, travel * (1 - target));
    }

    static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            if (value is JsonObject o && into[key] is JsonObject existing) Merge(existing, o);
            else into[key] = value?.DeepClone();
        }
    }

    static void SetInObjects(JsonObject root, Derived d, string template)
    {
        var obj = root;
        foreach (var name in d.Object.Split('/', StringSplitOptions.RemoveEmptyEntries))
            obj = Children(obj, null).FirstOrDefault(c => c["name"]?.GetValue<string>() == name)
                ?? throw new ContentToolException($"{PathOf(template)}: it has no object {d.Object}");
        var target = d.Component == null ? obj : Components(obj).FirstOrDefault(c => c["type"]?.GetValue<string>() == d.Component)
            ?? throw new ContentToolException($"{PathOf(template)}: {d.Object} has no {d.Component}");
        Set(target, d.Field, d.Value);
    }

    static string OverrideKey(Derived d) => $"#/{d.Object}";

    static IEnumerable<string> OverridePath(Derived d) => d.Component == null ? d.Field : [d.Component, .. d.Field];

    static void SetOverride(JsonObject overrides, Derived d)
    {
        if (overrides[OverrideKey(d)] is not JsonObject target) overrides[OverrideKey(d)] = target = new JsonObject();
        Set(target, OverridePath(d).ToArray(), d.Value);
    }

    static void Set(JsonObject target, string[] field, JsonNode value)
    {
        foreach (var step in field[..^1])
        {
            if (target[step] is not JsonObject next) target[step] = next = new JsonObject();
            target = next;
        }
        target[field[^1]] = value.DeepClone();
    }

    /// <summary>Drops an override the base template already gives, and the objects it leaves empty.</summary>
    static void RemoveOverride(JsonObject overrides, Derived d)
    {
        var trail = new List<(JsonObject Parent, string Key)> { (overrides, OverrideKey(d)) };
        JsonNode? node = overrides[OverrideKey(d)];
        foreach (var step in OverridePath(d))
        {
            if (node is not JsonObject o) return;
            trail.Add((o, step));
            node = o[step];
        }
        for (int i = trail.Count - 1; i >= 0; i--)
        {
            var (parent, key) = trail[i];
            if (i < trail.Count - 1 && parent[key] is JsonObject { Count: > 0 }) break;
            parent.Remove(key);
        }
    }
}
