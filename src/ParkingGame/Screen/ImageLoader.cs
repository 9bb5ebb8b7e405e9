/*
 * Requests enter through LoadImageFromURL, which serves a cached picture at once and otherwise
 * appends to the queue. RunQueue starts the routine DownloadImage for the first entry; that
 * routine sends the request, decodes the reply off the main loop, updates the element and then
 * starts its own successor until the queue is empty. The queue, isRunning, download and inFlight
 * together describe the running download and must change together, as ClearQueue does.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Imaging;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

namespace Quillmore;

/// <summary>
/// Shows pictures from the network in picture elements: one download at a time in the order
/// asked, every picture kept by its address for the scene's life, the spinner beside the picture
/// hidden when it arrives or fails. Only http and https, within a byte and a pixel limit.
/// </summary>
public class ImageLoader : Singleton<ImageLoader>
{
    public const string SpinnerTag = "Spinner";

    public Dictionary<string, Texture> cachedImages = new();
    /// <summary>
    /// While isRunning is true, entry 0 is the picture being downloaded; it leaves the list only
    /// when its download ends.
    /// </summary>
    public List<KeyValuePair<string, PictureElement>> imagesLoadingQueue = new();
    public bool isRunning;

    Routine? download;
    /// <summary>
    /// Cancels the current request and a decode not yet started; null when nothing is in flight.
    /// </summary>
    CancellationTokenSource? inFlight;

    protected override void OnCreate()
    {
        base.OnCreate();
        cachedImages = new Dictionary<string, Texture>();
        isRunning = false;
    }

    protected override void OnDestroyed() => CancelInFlight();

    public void LoadImageFromURL(PictureElement? targetImage, string url)
    {
        if (targetImage == null) return;
        if (string.IsNullOrEmpty(url))
        {
            DisableImageSpinner(targetImage);
            return;
        }
        // A hit skips the queue, so it can be shown before pictures asked for earlier.
        if (cachedImages.TryGetValue(url, out var cached))
        {
            UpdateObjectImage(targetImage, cached);
            return;
        }
        imagesLoadingQueue.Add(new(url, targetImage));
        RunQueue();
    }

    public void ClearQueue()
    {
        // The routine is stopped before the list is cleared; if it ran on, its closing step would
        // remove the first entry of a newly filled queue. Cached pictures stay.
        StopRoutine(download);
        download = null;
        CancelInFlight();
        imagesLoadingQueue.Clear();
        isRunning = false;
    }

    void RunQueue()
    {
        if (isRunning || imagesLoadingQueue.Count == 0) return;
        isRunning = true;
        var (url, target) = imagesLoadingQueue[0];
        download = StartRoutine(DownloadImage(url, target));
    }

    IEnumerator DownloadImage(string url, PictureElement targetImage)
    {
        var options = Engine.Services.TryGet<AccountOptions>() ?? new AccountOptions();
        var cancel = new CancellationTokenSource();
        inFlight = cancel;
        string? error = null;
        Texture? texture = null;

        if (!WebAddress.IsWebAddress(url)) error = "only http and https addresses are loaded";
        else
        {
            WebReply? reply = null;
            // A timeout setting of 0 or below becomes 0.1 seconds.
            var request = new WebRequest("GET", url)
            {
                Timeout = TimeSpan.FromSeconds(Math.Max(0.1, options.PictureTimeoutSeconds)),
                MaxResponseBytes = options.MaxPictureBytes,
            };
            // A request refused at once gives its reason in problem; otherwise the callback fills
            // reply, which the wait below polls.
            if (!Engine.Services.TrySendHttp(request, this, r => reply = r, out var problem, cancel.Token)) error = problem;
            else
            {
                yield return Wait.Until(() => reply != null);
                if (!reply!.HasResponse) error = reply.Error ?? "no response";
                else if (!reply.IsSuccessStatus) error = "HTTP " + reply.StatusCode;
                else
                {
                    var limits = new PictureLimits(options.MaxPictureBytes, options.MaxPictureSide, options.MaxPictureSide);
                    // Decoding runs on a pool thread so that a large picture does not hold up a
                    // frame. The token can only keep the task from starting, as Decode does not
                    // observe it.
                    var decoding = Task.Run(() => Decode(reply.Body, limits), cancel.Token);
                    yield return Wait.For(decoding);
                    // GetBaseException unwraps the task's AggregateException, so the log shows the
                    // reason Decode threw.
                    if (decoding.IsCompletedSuccessfully) texture = decoding.Result;
                    else error = decoding.IsCanceled ? "cancelled" : decoding.Exception?.GetBaseException().Message ?? "not a picture";
                }
            }
        }

        if (error != null)
        {
            Log.LogWarning("Image Loading Error: {Error}", error);
            // A failure is not cached, so asking for the same address later tries again.
            DisableImageSpinner(targetImage);
        }
        else if (!targetImage.IsDestroyed && !targetImage.IsMarkedForDestruction)
        {
            cachedImages[url] = texture!;
            UpdateObjectImage(targetImage, texture!);
        }

        if (imagesLoadingQueue.Count > 0) imagesLoadingQueue.RemoveAt(0);
        // CancelInFlight may already have cleared the field, so it is reset only if it still holds
        // this download's source.
        if (ReferenceEquals(inFlight, cancel)) inFlight = null;
        cancel.Dispose();
        if (imagesLoadingQueue.Count > 0)
        {
            // Started directly because isRunning is still true and RunQueue would return without
            // doing anything.
            var (nextUrl, nextTarget) = imagesLoadingQueue[0];
            download = StartRoutine(DownloadImage(nextUrl, nextTarget));
        }
        else
        {
            download = null;
            isRunning = false;
        }
    }

    /// <summary>A PNG or JPEG to RGBA pixels under the engine's picture limits; anything else fails with its reason.</summary>
    static Texture Decode(byte[] bytes, PictureLimits limits)
    {
        var result = new PictureLoader(new MainLoopQueue(), limits).DecodeNow(bytes, "remote-picture");
        // The exception faults the decoding task, which turns the reason into the logged error.
        return result.Texture ?? throw new InvalidDataException(result.Reason);
    }

    void UpdateObjectImage(PictureElement targetImage, Texture texture)
    {
        targetImage.texture = texture;
        targetImage.color = Color.White;
        DisableImageSpinner(targetImage);
    }

    /// <summary>Hides the first active image beside the picture (on its parent or below) when it is tagged "Spinner".</summary>
    void DisableImageSpinner(PictureElement targetImage)
    {
        // A picture without a parent searches from its own object.
        var around = targetImage.SceneObject.Parent ?? targetImage.SceneObject;
        var spinner = around.GetComponentInChildren<ImageElement>();
        if (spinner != null && spinner.CompareTag(SpinnerTag)) spinner.SceneObject.SetActive(false);
    }

    void CancelInFlight()
    {
        // The field is cleared before Cancel, which can run callbacks synchronously, so a repeated
        // call finds nothing to cancel.
        var c = inFlight;
        inFlight = null;
        if (c == null) return;
        try { c.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
