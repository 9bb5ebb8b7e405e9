using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

/// <summary>
/// The game's dialog for a device login: while the sign-in waits for the player to approve on the
/// page the browser opened, it shows the code to enter there and the page's address.
/// </summary>
public class DeviceLoginDialog : Behaviour
{
    public SceneObject? dialog;
    public TextLabel? codeText;
    public TextLabel? addressText;

    IDeviceLoginPrompts? prompts;
    DeviceLoginPrompt? shown;

    protected override void OnFirstFrame()
    {
        prompts = Engine.Services.TryGet<IFacebookLogin>() as IDeviceLoginPrompts;
        dialog?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var prompt = prompts?.CurrentPrompt;
        if (ReferenceEquals(prompt, shown)) return;
        shown = prompt;
        if (prompt != null)
        {
            if (codeText != null) codeText.Text = prompt.UserCode;
            if (addressText != null) addressText.Text = prompt.VerificationUri;
        }
        dialog?.SetActive(prompt != null);
    }
}
