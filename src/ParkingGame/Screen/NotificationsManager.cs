using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;
using Quillmore;

/// <summary>Tells the player things: a short toast for every alert, and an in-scene alert panel.</summary>
public class NotificationsManager : Singleton<NotificationsManager>
{
    public SceneObject? alertPanel;
    public Button? alertPanelButton;
    public TextLabel? alertPanelText;
    public TextLabel? alertPanelButtonText;

    /// <summary>Shows the message as a short toast. Title and button caption are accepted and not shown.</summary>
    public void ShowAlert(string alertText, string alertTitle, string alertButtonText)
    {
        _ = alertTitle;
        _ = alertButtonText;
        try
        {
            Engine.Services.Get<IToastService>().ShowShort(alertText ?? "");
        }
        catch (Exception ex) when (ex is InvalidOperationException)
        {
            Log.LogWarning("No toast could be shown: {Reason}", ex.Message);
        }
    }

    /// <summary>Fills and shows the in-scene panel; its button gets one run-time action in place of earlier ones.</summary>
    public void ShowAlertPanel(string alertText, string buttonAction, string alertButtonText)
    {
        if (alertPanel == null || alertPanelButton == null || alertPanelText == null || alertPanelButtonText == null)
        {
            Log.LogWarning("Please add the alert panel, its button and its texts to NotificationsManager");
            return;
        }
        alertPanelText.Text = alertText;
        alertPanelButtonText.Text = alertButtonText;
        alertPanelButton.onClick.RemoveAllListeners();
        var action = buttonAction;
        // The action carries its name and does nothing: what the button does is bound in the design.
        alertPanelButton.onClick.AddListener(() => _ = action);
        alertPanel.SetActive(true);
    }
}
