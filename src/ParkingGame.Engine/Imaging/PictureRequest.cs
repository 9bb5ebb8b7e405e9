namespace ParkingGame.Engine.Imaging;

/// <summary>
/// A picture on its way. Its result arrives on the main loop; a waiting routine can wait for
/// <see cref="IsDone"/>. A cancelled request still finishes its work in the background but
/// delivers nothing.
/// </summary>
public sealed class PictureRequest
{
    volatile bool canceled;

    internal PictureRequest(string source) => Source = source;

    public string Source { get; }
    /// <summary>Set on the main loop when the result has been delivered (or the request was cancelled).</summary>
    public bool IsDone { get; private set; }
    public PictureResult? Result { get; private set; }
    public bool IsCanceled => canceled;

    /// <summary>Drops the request: its completion will not run (a target that went away, a cleared queue).</summary>
    public void Cancel()
    {
        if (IsDone) return;
        canceled = true;
        IsDone = true;
        Result = PictureResult.Failed(Source, PictureFailure.Canceled, $"loading '{Source}' was cancelled");
    }

    /// <summary>Runs on the main loop: records the result and hands it to the caller unless cancelled.</summary>
    internal void Finish(PictureResult result, Action<PictureResult>? onDone)
    {
        if (canceled) return;
        Result = result;
        IsDone = true;
        onDone?.Invoke(result);
    }
}
