/*
 * Exercises the image loader's queue, cache, limits and cancellation on a real engine loop.
 * InitializeAsync starts the scripted service, wraps its transport in a recorder and registers
 * both limits and transport before the loader component is created. A test builds targets with
 * Slot, queues addresses, and pumps frames until isRunning falls, since downloads finish only
 * while frames run. Results are then read from the pictures, the loader's cache and queue, the
 * log, the service's request count and the recorded replies.
 */
using Microsoft.AspNetCore.Http;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;
using Loader = Quillmore.ImageLoader;

namespace ParkingGame.Tests.Account;

/// <summary>The remote image loader through the game's transport, against pictures the scripted service serves in the test's process.</summary>
public sealed class RemoteImageLoaderTests : IAsyncLifetime
{
    readonly TempFolder identity = new();
    ContractService service = null!;
    GameHarness h = null!;
    Loader loader = null!;
    /// <summary>
    /// Kept in a field because the cancellation test reads from it how the request ended.
    /// </summary>
    RecordingHttpTransport transport = null!;

    public async Task InitializeAsync()
    {
        service = await ContractService.StartInProcessAsync(identity.Path);
        transport = new RecordingHttpTransport(service.Transport!);
        Serve("/red.png", TestPictures.Png(3, 2, 255, 0, 0));
        Serve("/blue.png", TestPictures.Png(2, 2, 0, 0, 255));
        h = new GameHarness();
        // The limits the failure cases run into: 2048 bytes for a file and 100 pixels for a side.
        // The red and blue pictures stay well below both.
        h.Engine.Services.Set(new AccountOptions { PictureTimeoutSeconds = 15, MaxPictureBytes = 2048, MaxPictureSide = 100 });
        h.Engine.Services.Set<IHttpTransport>(transport);
        loader = h.Engine.CreateObject("Loader").AddComponent<Loader>();
    }

    public async Task DisposeAsync()
    {
        // The engine goes first, then the service its requests reach, and last the folder that
        // service was started on.
        h.Dispose();
        await service.DisposeAsync();
        identity.Dispose();
    }

    /// <summary>
    /// The bytes always go out labelled image/png, whatever they hold, so a refusal of the text or
    /// bitmap case rests on the content and not on the header.
    /// </summary>
    void Serve(string path, byte[] bytes) => service.Script(path, c =>
    {
        c.Response.ContentType = "image/png";
        return c.Response.Body.WriteAsync(bytes).AsTask();
    });

    /// <summary>
    /// The full address is also the key under which the loader caches a picture.
    /// </summary>
    string Url(string path) => service.Url + path;

    /// <summary>A picture element with a spinner beside it, under one parent.</summary>
    (PictureElement Picture, SceneObject Spinner) Slot(string name, string spinnerTag = Loader.SpinnerTag)
    {
        // The shared parent makes the spinner a sibling of the picture, and destroying it removes
        // both.
        var parent = h.Engine.CreateObject(name);
        var spinner = h.Engine.CreateObject("Spinner", parent);
        spinner.Tag = spinnerTag;
        spinner.AddComponent<ImageElement>();
        var picture = h.Engine.CreateObject("Picture", parent).AddComponent<PictureElement>();
        // A grey tint to begin with, so the change to white once a picture is shown can be seen.
        picture.color = new Color(0.5f, 0.5f, 0.5f, 1);
        return (picture, spinner);
    }

    /// <summary>
    /// The limit of 20 lies above the 15-second picture timeout, so a download that times out can
    /// still end within the wait.
    /// </summary>
    bool Pump(Func<bool> condition) => h.Engine.RunUntil(condition, 20);

    /// <summary>
    /// Counts requests that reached the service; a picture taken from the cache adds none.
    /// </summary>
    int Downloads(string path) => service.To(path).Count();

    [Fact]
    public void A_picture_is_shown_cached_and_shown_again_without_a_download()
    {
        var (picture, spinner) = Slot("A");
        loader.LoadImageFromURL(picture, Url("/red.png"));
        // The loader is busy as soon as the call returns, before any frame has run.
        Assert.True(loader.isRunning);
        Assert.True(Pump(() => !loader.isRunning));
        Assert.NotNull(picture.texture);
        Assert.Equal((3, 2), (picture.texture!.Width, picture.texture.Height));
        // The picture is solid (255, 0, 0), so a first byte of 255 is its red; with blue first it
        // would be 0.
        Assert.Equal((byte)255, picture.texture.Pixels[0]);
        Assert.Equal(Color.White, picture.color);
        Assert.False(spinner.ActiveSelf);

        var (again, _) = Slot("B");
        loader.LoadImageFromURL(again, Url("/red.png"));
        // No frame runs between the request and this check, so a cached texture is assigned within
        // the call itself.
        Assert.Same(picture.texture, again.texture);
        Assert.False(loader.isRunning);
        Assert.Equal(1, Downloads("/red.png"));
    }

    [Fact]
    public void The_same_address_asked_twice_at_once_is_downloaded_twice_and_both_show_it()
    {
        var (a, _) = Slot("A");
        var (b, _) = Slot("B");
        loader.LoadImageFromURL(a, Url("/blue.png"));
        loader.LoadImageFromURL(b, Url("/blue.png"));
        // Both requests are queued before a frame runs, when nothing is cached yet, and the one
        // being worked on still counts as queued.
        Assert.Equal(2, loader.imagesLoadingQueue.Count);
        Assert.True(Pump(() => !loader.isRunning));
        Assert.Equal(2, Downloads("/blue.png"));
        Assert.NotNull(a.texture);
        // The cache entry is the very texture b shows; a only has to show something.
        Assert.Same(b.texture, loader.cachedImages[Url("/blue.png")]);
    }

    [Theory]
    [InlineData("/missing.png", "HTTP 404")]
    [InlineData("/big.png", "longer than")]
    [InlineData("/huge.png", "at most 100 × 100")]
    [InlineData("/text.png", "neither a PNG nor a JPEG")]
    [InlineData("/picture.bmp", "neither a PNG nor a JPEG")]
    public void A_failed_download_hides_the_spinner_logs_and_the_next_request_starts(string path, string reason)
    {
        service.Answer("/missing.png", "", 404);
        // The 3000 padding bytes alone pass the 2048 limit, while sides of 40 stay within 100, so
        // only the length can be the reason.
        Serve("/big.png", TestPictures.Png(40, 40, 1, 2, 3).Concat(new byte[3000]).ToArray());
        // The file is really 2 × 2 and small; only the size it claims, 5000 × 5000, breaks the
        // limit on sides.
        Serve("/huge.png", TestPictures.Png(2, 2, 1, 2, 3, claimWidth: 5000, claimHeight: 5000));
        Serve("/text.png", "this is no picture"u8.ToArray());
        Serve("/picture.bmp", "BM"u8.ToArray().Concat(new byte[60]).ToArray());
        var (broken, spinner) = Slot("A");
        var (next, _) = Slot("B");
        loader.LoadImageFromURL(broken, Url(path));
        // Queued behind the broken one, this picture proves that a failure does not stall the
        // queue.
        loader.LoadImageFromURL(next, Url("/red.png"));
        Assert.True(Pump(() => !loader.isRunning));
        Assert.Null(broken.texture);
        Assert.False(spinner.ActiveSelf);
        // A failure leaves no cache entry that a later request for the address could pick up.
        Assert.False(loader.cachedImages.ContainsKey(Url(path)));
        Assert.NotNull(next.texture);
        Assert.Contains(h.Log.Messages, m => m.StartsWith("Image Loading Error: ") && m.Contains(reason));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var (picture, spinner) = Slot("A");
        loader.LoadImageFromURL(picture, url);
        // A refused address ends like a failed download: the queue empties, the spinner hides and
        // the reason is logged, with no exception reaching the caller.
        Assert.True(Pump(() => !loader.isRunning));
        Assert.Null(picture.texture);
        Assert.False(spinner.ActiveSelf);
        Assert.True(h.Log.Contains("Image Loading Error: only http and https"));
    }

    [Fact]
    public void A_target_destroyed_during_its_download_is_skipped_and_the_queue_goes_on()
    {
        // The gate holds the answer back until the test opens it. Asynchronous continuations keep
        // SetResult from running the handler inline on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var slow = TestPictures.Png(2, 2, 9, 9, 9);
        service.Script("/slow.png", async c =>
        {
            await gate.Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(slow);
        });
        var (gone, _) = Slot("A");
        var (next, _) = Slot("B");
        loader.LoadImageFromURL(gone, Url("/slow.png"));
        loader.LoadImageFromURL(next, Url("/red.png"));
        // Waits until the service has seen the request, so the target is destroyed during the
        // download and not before it.
        Assert.True(Pump(() => Downloads("/slow.png") == 1));
        h.Engine.Destroy(gone.SceneObject.Parent!);
        // Lets the loader live through a frame with its target gone before the answer is released.
        h.Engine.RunFrame(1.0 / 60);
        gate.SetResult();
        Assert.True(Pump(() => !loader.isRunning));
        // The bytes were a valid picture, yet with the target gone they are not cached either.
        Assert.False(loader.cachedImages.ContainsKey(Url("/slow.png")));
        Assert.NotNull(next.texture);
    }

    [Fact]
    public void ClearQueue_cancels_the_download_in_flight_and_the_next_request_starts_afresh()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        service.Script("/slow.png", async c =>
        {
            // Ends the handler's wait when the client drops the request, even if the gate is still
            // closed.
            await gate.Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(TestPictures.Png(2, 2, 9, 9, 9));
        });
        var (first, _) = Slot("A");
        var (queued, _) = Slot("B");
        loader.LoadImageFromURL(first, Url("/slow.png"));
        loader.LoadImageFromURL(queued, Url("/red.png"));
        Assert.True(Pump(() => Downloads("/slow.png") == 1));
        loader.ClearQueue();
        Assert.False(loader.isRunning);
        Assert.Empty(loader.imagesLoadingQueue);
        // The request in flight ends at once, cancelled, long before its time limit or an answer.
        Assert.True(Pump(() => !transport.Replies.IsEmpty));
        // A single reply also shows that the queued red picture was never requested.
        var reply = Assert.Single(transport.Replies);
        Assert.False(reply.HasResponse);
        Assert.Equal("cancelled", reply.Error);
        // Opening the gate and running 30 frames gives a late answer every chance to show up;
        // neither target may change.
        gate.SetResult();
        h.Engine.RunFrames(30);
        Assert.Null(first.texture);
        Assert.Null(queued.texture);
        Assert.Equal(0, Downloads("/red.png"));

        // A new target after the clearing shows that the cancellation did not leave the loader
        // stuck.
        var (later, _) = Slot("C");
        loader.LoadImageFromURL(later, Url("/red.png"));
        Assert.True(Pump(() => !loader.isRunning));
        Assert.NotNull(later.texture);
    }

    [Theory]
    [InlineData(Loader.SpinnerTag, false)]
    [InlineData("Untagged", true)]
    public void An_empty_address_hides_only_a_spinner(string tag, bool stillShown)
    {
        var (picture, beside) = Slot("A", tag);
        // An empty address downloads nothing, but the sibling is still handled by its tag: one
        // with the spinner tag is hidden, an "Untagged" one stays active.
        loader.LoadImageFromURL(picture, "");
        Assert.Equal(stillShown, beside.ActiveSelf);
        // A null target is ignored even with a good address, and the loader stays idle.
        loader.LoadImageFromURL(null, Url("/red.png"));
        Assert.False(loader.isRunning);
    }
}
