/// <summary>The signed-in player's profile, shared by the account layer and the main screen. Never stored, not cleared by a logout.</summary>
[Serializable]
public sealed class UserData
{
    public string id = "";
    public string name = "";
    public string email = "";
    public string avatarUrl = "";
    public string watsAppNumber = "";
    public int currencyBalance;

    public string Id { get => id; set => id = value; }
    public string Name { get => name; set => name = value; }
    public string Email { get => email; set => email = value; }
    public string AvatarUrl { get => avatarUrl; set => avatarUrl = value; }
    public string WatsAppNumber { get => watsAppNumber; set => watsAppNumber = value; }
    public int CurrencyBalance { get => currencyBalance; set => currencyBalance = value; }

    /// <summary>For a log line: the ID and balance, the e-mail masked, the name left out.</summary>
    public override string ToString() => $"UserData id={id} points={currencyBalance} email={LogMask.Email(email)}";
}
