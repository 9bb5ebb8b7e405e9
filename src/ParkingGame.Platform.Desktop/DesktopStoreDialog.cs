using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The desktop's test store: a dialog asking whether a purchase completes, fails or is cancelled.
/// No money is ever charged and nothing is bought.
/// </summary>
public sealed class DesktopStoreDialog
{
    readonly GameEngine engine;
    Panel? root;
    TextLabel? question;
    Action<string>? answer;

    public DesktopStoreDialog(GameEngine engine) => this.engine = engine;

    public const string Complete = "complete", Fail = "fail", Cancel = "cancel";

    public bool IsOpen => OverlayUi.IsUsable(root) && root!.SceneObject.ActiveSelf;
    public Button? CompleteButton { get; private set; }
    public Button? FailButton { get; private set; }
    public Button? CancelButton { get; private set; }

    /// <summary>Asks about <paramref name="productName"/>; <paramref name="onAnswer"/> gets <see cref="Complete"/>, <see cref="Fail"/> or <see cref="Cancel"/>.</summary>
    public void Ask(string productName, Action<string> onAnswer)
    {
        if (!OverlayUi.IsUsable(root)) Build();
        answer = onAnswer;
        question!.Text = $"Buy \"{productName}\"? This is the desktop test store: nothing is charged.";
        root!.SceneObject.SetActive(true);
    }

    void Build()
    {
        root = OverlayUi.Root(engine, "Desktop store", modal: true);
        var card = OverlayUi.Panel(root.SceneObject, "Card", "center", new Vector2(820, 380), Vector2.Zero, OverlayUi.Card);
        OverlayUi.Label(card.SceneObject, "Title", "Test store", "top", new Vector2(760, 60), new Vector2(0, 60), 36);
        question = OverlayUi.Label(card.SceneObject, "Question", "", "center", new Vector2(760, 80), new Vector2(0, -10), 26);
        CompleteButton = OverlayUi.Button(card.SceneObject, "Complete", "Complete purchase", "bottom", new Vector2(240, 64), new Vector2(-260, -60), () => Answer(Complete));
        FailButton = OverlayUi.Button(card.SceneObject, "Fail", "Fail purchase", "bottom", new Vector2(240, 64), new Vector2(0, -60), () => Answer(Fail), OverlayUi.Muted);
        CancelButton = OverlayUi.Button(card.SceneObject, "Cancel", "Cancel", "bottom", new Vector2(240, 64), new Vector2(260, -60), () => Answer(Cancel), OverlayUi.Muted);
        root.backButton = CancelButton;
    }

    void Answer(string choice)
    {
        var to = answer;
        answer = null;
        root?.SceneObject.SetActive(false);
        to?.Invoke(choice);
    }
}
