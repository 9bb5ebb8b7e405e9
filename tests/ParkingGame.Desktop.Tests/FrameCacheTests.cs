namespace ParkingGame.Desktop.Tests;

public class FrameCacheTests
{
    [Fact]
    public void What_is_drawn_stays_loaded_once_and_what_is_no_longer_drawn_is_unloaded()
    {
        var loaded = new List<string>();
        var unloaded = new List<string>();
        var cache = new FrameCache<string, string>(k => { loaded.Add(k); return "gpu:" + k; }, unloaded.Add);

        // The old scene's picture is drawn for a while, then only the new scene's.
        for (int f = 0; f < 100; f++)
        {
            Assert.Equal("gpu:old", cache.Get("old"));
            cache.EndFrame();
        }
        for (int f = 0; f < FrameCache<string, string>.KeepFrames + 60; f++)
        {
            cache.Get("new");
            cache.EndFrame();
        }
        Assert.Equal(["old", "new"], loaded); // each uploaded once while in use
        Assert.Equal(["gpu:old"], unloaded);
        Assert.Equal(1, cache.Count);

        // Shown again later: uploaded again.
        cache.Get("old");
        Assert.Equal(["old", "new", "old"], loaded);
        cache.Dispose();
        Assert.Equal(3, unloaded.Count);
        Assert.Equal(0, cache.Count);
    }
}
