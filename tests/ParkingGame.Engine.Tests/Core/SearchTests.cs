/*
 * Checks that lookups pass over an object as soon as Destroy is called on it, although it is only
 * gone once the frame has ended. Two like objects, each with a beacon and a camera child, are
 * made; the first is destroyed, and searches by tag, by component and for the main camera must
 * give the second.
 */
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

public class SearchTests
{
    [Fact]
    public void Searches_in_the_frame_an_object_is_destroyed_find_the_one_that_stays()
    {
        using var engine = TestEngines.Create();
        engine.NewEmptyScene("browse");
        SceneObject Make(string name)
        {
            var o = engine.CreateObject(name);
            o.Tag = "Player";
            o.AddComponent<Beacon>().label = name;
            var cam = engine.CreateObject(name + " camera", o);
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            return o;
        }
        var going = Make("going");
        var staying = Make("staying");
        engine.RunFrame(1 / 60.0);

        // A browse step replaces the shown copy: the old one goes at the end of the frame.
        engine.Destroy(going);

        // The destroyed object was made first, so a search that simply took the first match would
        // return it.
        Assert.Same(staying, engine.FindWithTag("Player"));
        Assert.Equal([staying], engine.FindAllWithTag("Player"));
        Assert.Equal("staying", engine.FindActive<Beacon>()!.label);
        Assert.Equal(["staying"], engine.FindAllActive<Beacon>().Select(b => b.label));
        Assert.Same(staying, engine.MainCamera!.SceneObject.Parent);

        engine.RunFrame(1 / 60.0);
        Assert.True(going.IsDestroyed);
        Assert.Same(staying, engine.FindWithTag("Player"));
    }
}
