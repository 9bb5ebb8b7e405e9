using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// A stand-in network's offer wall drawn over the game: who it is for, a row per offer with a
/// button that completes it, a status line and a close button (Esc too). Without a player the
/// offers cannot be completed.
/// </summary>
public sealed class OfferWallView
{
    const int MaxOffers = 4;

    readonly GameEngine engine;
    readonly string network;
    Panel? root;
    TextLabel? subtitle, status;
    readonly List<Button> offerButtons = new();
    readonly List<TextLabel> offerTitles = new();
    IReadOnlyList<WallOffer> offers = [];
    Action<WallOffer>? complete;
    Action? closed;

    public OfferWallView(GameEngine engine, string network)
    {
        this.engine = engine;
        this.network = network;
    }

    public bool IsOpen => OverlayUi.IsUsable(root) && root!.SceneObject.ActiveSelf;
    /// <summary>The offer buttons in the order of the offers shown.</summary>
    public IReadOnlyList<Button> OfferButtons => offerButtons;
    public Button? CloseButton { get; private set; }
    public string Subtitle => subtitle?.Text ?? "";
    public string Status => status?.Text ?? "";

    public void Show(string userId, IReadOnlyList<WallOffer> wallOffers, Action<WallOffer> onComplete, Action onClosed)
    {
        if (!OverlayUi.IsUsable(root)) Build();
        offers = wallOffers.Take(MaxOffers).ToList();
        complete = onComplete;
        closed = onClosed;
        bool player = userId.Length > 0;
        subtitle!.Text = player ? $"Offers for player {userId}: points go to your account" : "Sign in to earn points with these offers";
        status!.Text = "";
        for (int i = 0; i < offerButtons.Count; i++)
        {
            bool used = i < offers.Count;
            offerButtons[i].SceneObject.SetActive(used);
            offerTitles[i].SceneObject.SetActive(used);
            if (!used) continue;
            offerTitles[i].Text = offers[i].Title;
            OverlayUi.Caption(offerButtons[i]).Text = $"+{offers[i].Points}";
            offerButtons[i].interactable = player;
        }
        root!.SceneObject.SetActive(true);
    }

    public void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }

    /// <summary>Closes the wall (the close button, Esc).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        root!.SceneObject.SetActive(false);
        var then = closed;
        closed = null;
        then?.Invoke();
    }

    void Build()
    {
        offerButtons.Clear();
        offerTitles.Clear();
        root = OverlayUi.Root(engine, network + " offer wall", modal: true);
        var card = OverlayUi.Panel(root.SceneObject, "Card", "center", new Vector2(900, 600), Vector2.Zero, OverlayUi.Card);
        OverlayUi.Label(card.SceneObject, "Title", network + " offer wall", "top", new Vector2(840, 56), new Vector2(0, 44), 38);
        subtitle = OverlayUi.Label(card.SceneObject, "Subtitle", "", "top", new Vector2(840, 40), new Vector2(0, 96), 24);
        for (int i = 0; i < MaxOffers; i++)
        {
            float y = 160 + i * 80;
            offerTitles.Add(OverlayUi.Label(card.SceneObject, "Offer" + i, "", "top-left", new Vector2(600, 60), new Vector2(340, y), 26, TextAlignment.Left));
            int index = i;
            offerButtons.Add(OverlayUi.Button(card.SceneObject, "Complete" + i, "", "top-right", new Vector2(180, 60), new Vector2(-130, y), () => Complete(index)));
        }
        status = OverlayUi.Label(card.SceneObject, "Status", "", "bottom", new Vector2(840, 40), new Vector2(0, -110), 22);
        CloseButton = OverlayUi.Button(card.SceneObject, "Close", "Close", "bottom", new Vector2(220, 60), new Vector2(0, -44), Close, OverlayUi.Muted);
        root.backButton = CloseButton;
    }

    void Complete(int index)
    {
        if (index >= offers.Count) return;
        // One completion per offer and showing: the button stays off until the wall is opened again.
        offerButtons[index].interactable = false;
        complete?.Invoke(offers[index]);
    }
}
