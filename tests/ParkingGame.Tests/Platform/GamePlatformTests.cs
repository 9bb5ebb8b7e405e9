/*
 * Checks how the game's services are handed over as one GamePlatform record, and how the
 * assemblies depend on each other. Reflection over the record's properties drives most of the
 * tests, so a newly added member is covered without editing them. One group looks at the record
 * itself: which members are required, and what BindTo does when one is null. Another builds the
 * desktop record, configures an engine with it and looks each service up again. The last compares
 * the references of the built assemblies with fixed lists.
 */
using System.Reflection;
using ParkingGame.Engine;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Platform;

/// <summary>The game's platform arrives as one record, and the projects' references point one way.</summary>
public class GamePlatformTests
{
    /// <summary>
    /// The compiler puts this attribute on members declared required, so the list follows the
    /// record. Plates is left out and therefore gets no null case.
    /// </summary>
    static readonly string[] RequiredMembers = typeof(GamePlatform).GetProperties()
        .Where(p => p.Name != nameof(GamePlatform.Plates) && p.GetCustomAttribute<System.Runtime.CompilerServices.RequiredMemberAttribute>() != null)
        .Select(p => p.Name).ToArray();

    public static TheoryData<string> EveryRequiredMember() => new(RequiredMembers);

    [Fact]
    public void Every_platform_member_is_required_so_a_record_without_one_does_not_compile()
    {
        var members = typeof(GamePlatform).GetProperties().Where(p => p.DeclaringType == typeof(GamePlatform) && p.Name != "EqualityContract").ToList();
        // Assert.All passes on an empty list, so this guards against a filter that matches
        // nothing.
        Assert.NotEmpty(members);
        Assert.All(members, p => Assert.NotNull(p.GetCustomAttribute<System.Runtime.CompilerServices.RequiredMemberAttribute>()));
    }

    [Theory]
    [MemberData(nameof(EveryRequiredMember))]
    public void A_member_left_null_is_refused_by_name_and_nothing_is_bound(string member)
    {
        using var harness = new GameHarness();
        var property = typeof(GamePlatform).GetProperty(member)!;
        // The copy keeps the harness's own record intact while reflection sets one member to null,
        // which the required keyword alone does not prevent.
        var broken = harness.Platform with { };
        property.SetValue(broken, null);
        using var engine = TestEngines.Create();

        var error = Assert.Throws<InvalidOperationException>(() => broken.BindTo(engine.Services));

        Assert.Contains(member, error.Message, StringComparison.Ordinal);
        // Neither the record nor one of its services is registered, so the check must come before
        // the first binding; otherwise a failed call would leave the engine half configured.
        Assert.Null(engine.Services.TryGet<GamePlatform>());
        Assert.Null(engine.Services.TryGet<IToastService>());
    }

    [Fact]
    public void The_desktop_record_binds_every_service_the_game_looks_up_with_its_desktop_layer()
    {
        using var data = new TempFolder();
        using var engine = TestEngines.Create(new ParkingGame.Engine.Preferences.FilePreferenceStore(data.File("preferences.json")));
        var platform = DesktopGamePlatform.Create(engine, new AccountOptions(), data.Path, [], null);
        GameSetup.Configure(engine, platform);

        Assert.IsType<SystemUrlOpener>(engine.Services.Get<IUrlOpener>());
        Assert.IsType<DesktopHttpTransport>(engine.Services.Get<IHttpTransport>());
        Assert.IsType<DesktopGoogleSignIn>(engine.Services.Get<IGoogleSignIn>());
        Assert.IsType<AbsentPlatformBridge>(engine.Services.Get<IPlatformBridge>());
        Assert.IsType<DesktopMobileServices>(engine.Services.Get<IMobileServices>());
        // One object has to serve both interfaces.
        Assert.Same(engine.Services.Get<ITapjoySdk>(), engine.Services.Get<ITapjoyNotifications>());
        Assert.IsType<ParkingGame.Platform.Desktop.OfferWalls.DesktopOfferToroBridge>(engine.Services.Get<IOfferWallBridge>());
        Assert.Equal(Path.Combine(data.Path, DesktopPlateFolder.FolderName), Assert.IsType<DesktopPlateFolder>(engine.Services.Get<IPlateFolder>()).Folder);
        // Services are looked up by the declared type of the property, not by the type of the
        // object in it, and must be the very same instance.
        foreach (var property in typeof(GamePlatform).GetProperties().Where(p => p.Name != "EqualityContract"))
            Assert.Same(property.GetValue(platform), ServiceOf(engine.Services, property.PropertyType));
    }

    /// <summary>
    /// The type is known only at run time, so the generic TryGet is closed over it by reflection.
    /// GetMethod by name needs TryGet to have a single public overload.
    /// </summary>
    static object? ServiceOf(ServiceRegistry services, Type type) =>
        typeof(ServiceRegistry).GetMethod(nameof(ServiceRegistry.TryGet))!.MakeGenericMethod(type).Invoke(services, null);

    [Theory]
    [InlineData("ParkingGame", new[] { "ParkingGame.Engine", "ParkingGame.Geometry" })]
    [InlineData("ParkingGame.Geometry", new[] { "ParkingGame.Engine" })]
    [InlineData("ParkingGame.Platform.Desktop", new[] { "ParkingGame", "ParkingGame.Engine" })]
    public void Project_references_point_one_way(string assembly, string[] ours)
    {
        // The compiled assembly lists the references its code uses, so a project reference that
        // nothing uses does not appear here.
        var referenced = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => n.StartsWith("ParkingGame", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal)).Order();
        // The match is exact in both directions: a Raylib reference from ParkingGame.Geometry
        // fails, and so does the loss of its ParkingGame.Engine reference.
        Assert.Equal(ours.Order(), referenced);
    }
}
