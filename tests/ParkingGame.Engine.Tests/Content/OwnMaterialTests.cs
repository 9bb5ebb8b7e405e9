/*
 * Checks material references that point at another renderer by path instead of naming a material
 * file. The car template holds both kinds, and the tests instantiate it twice, change a material
 * in the first copy and compare it with the second copy and with the material the engine keeps
 * under its name. A last test has two renderers point at each other, which has no material at the
 * end and must fail the load.
 */
using System.Numerics;
using ParkingGame.Engine.Content;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Tests.Content;

/// <summary>A material field written "#/Body" is that renderer's own material in each copy.</summary>
public class OwnMaterialTests
{
    // The paint field comes before the renderers it points at, and the right light shares the left's own material.
    const string Car = """
    { "object": { "name": "Car",
        "components": [ { "type": "Sample", "paint": "#/Body" } ],
        "children": [
          { "name": "Lights", "children": [
            { "name": "R", "components": [ { "type": "MeshRenderer", "sharedMaterial": "#/Lights/L" } ] },
            { "name": "L", "components": [ { "type": "MeshRenderer", "sharedMaterial": "material:glow" } ] } ] },
          { "name": "Body", "components": [ { "type": "MeshRenderer", "sharedMaterial": "material:paint" } ] } ] } }
    """;

    /// <summary>
    /// The lot scene holds no car, so the cars in a test are just those it instantiates itself. The
    /// materials' starting values, 0.8 red for paint and 0.1 intensity for glow, are what the
    /// untouched copies are compared with.
    /// </summary>
    static ContentFolder Folder()
    {
        var f = new ContentFolder();
        f.Template("car", Car);
        f.Material("paint", """{ "color": [0.8, 0.1, 0.1, 1] }""");
        f.Material("glow", """{ "color": [1, 0.2, 0.1, 1], "floats": { "_Intensity": 0.1 } }""");
        f.Scene("lot", """{ "objects": [ { "name": "Ground" } ] }""");
        return f;
    }

    [Fact]
    public void Painting_one_copy_never_paints_another_nor_the_shared_material()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("lot");
        var template = engine.Content.GetTemplate("car");
        var one = engine.Instantiate(template, new Vector3(-3, 0, 0), Quaternion.Identity);
        var two = engine.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);

        // The change goes in through Sample's paint field and is read back from the Body renderer,
        // which proves that both hold the same material.
        one.GetComponent<Sample>()!.paint!.Color = Color.Green;

        Assert.Equal(Color.Green, one.Find("Body")!.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1), two.Find("Body")!.GetComponent<MeshRenderer>()!.DrawnMaterial!.Color);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1), two.GetComponent<Sample>()!.paint!.Color);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1), engine.Content.GetMaterial("paint").Color);
    }

    [Fact]
    public void Two_renderers_of_one_copy_can_share_one_of_their_own_materials()
    {
        using var folder = Folder();
        using var engine = folder.Engine();
        engine.LoadSceneNow("lot");
        var template = engine.Content.GetTemplate("car");
        var one = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var two = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var left = one.Find("Lights/L")!.GetComponent<MeshRenderer>()!;
        var right = one.Find("Lights/R")!.GetComponent<MeshRenderer>()!;

        // Set through the left renderer and read through the right one, whose reference
        // "#/Lights/L" comes before L in the template.
        left.Material.SetFloat("_Intensity", 0.43f);

        Assert.Same(left.Material, right.DrawnMaterial);
        Assert.Equal(0.43f, right.DrawnMaterial!.GetFloat("_Intensity"));
        Assert.Equal(0.1f, two.Find("Lights/R")!.GetComponent<MeshRenderer>()!.DrawnMaterial!.GetFloat("_Intensity"));
        Assert.Equal(0.1f, engine.Content.GetMaterial("glow").GetFloat("_Intensity"));
    }

    [Fact]
    public void Renderers_whose_materials_point_at_each_other_are_a_content_error()
    {
        using var folder = Folder();
        // A takes its material from B and B takes it from A. The test checks the field but not the
        // object, so either of the two may be the one reported.
        folder.Scene("loop", """
            { "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "sharedMaterial": "#/B" } ] },
                           { "name": "B", "components": [ { "type": "MeshRenderer", "sharedMaterial": "#/A" } ] } ] }
            """);
        using var engine = folder.Engine();
        var ex = Assert.Throws<ContentException>(() => engine.LoadSceneNow("loop"));
        Assert.Contains("refers to itself", ex.Message);
        Assert.Equal("MeshRenderer.sharedMaterial", ex.Field);
    }
}
