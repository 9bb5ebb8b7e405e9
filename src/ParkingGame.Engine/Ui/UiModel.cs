namespace ParkingGame.Engine.Ui;

/// <summary>A short message that appears over the game and fades.</summary>
public sealed record Toast(string Text, float ShownAt, float Duration);

/// <summary>Engine-wide UI state: the toasts on show.</summary>
public sealed class UiModel(GameEngine engine)
{
    public const float ShortToastSeconds = 2.0f;
    public const int MaxToasts = 4;

    readonly List<Toast> toasts = new();

    public IReadOnlyList<Toast> Toasts => toasts;

    /// <summary>Shows a short toast; the oldest goes when too many stack up.</summary>
    public void ShowToast(string text, float seconds = ShortToastSeconds)
    {
        toasts.Add(new Toast(text, engine.Time.UnscaledTime, seconds));
        while (toasts.Count > MaxToasts) toasts.RemoveAt(0);
    }

    internal void Update()
    {
        float now = engine.Time.UnscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (now - toasts[i].ShownAt >= toasts[i].Duration) toasts.RemoveAt(i);
    }
}
