using Quillmore;

// The account half's records that the earning channels read: the signed-in flag, the profile's ID,
// the class-wide user ID, and the set-up hand-off the sign-in makes to the offer walls. Only the
// members read here are declared, under the account half's own names; the account half's full
// types take this file's place.

/// <summary>A shared flag (the player is signed in).</summary>
[Serializable]
public sealed class BooleanVariable
{
    public bool boolVar;
    public bool BoolVar { get => boolVar; set => boolVar = value; }
}

/// <summary>The signed-in player's profile as far as the offer walls need it.</summary>
[Serializable]
public sealed class UserData
{
    public string id = "";
}

/// <summary>
/// An offer wall that identifies the player by the backend user ID: the sign-in hands it the user
/// after a successful profile fetch, and starts it without a user after a failed sign-in.
/// </summary>
public interface IOfferWallSetup
{
    void InitForUser(string userId);
    void InitWithoutUser();
}

/// <summary>The sign-in manager, as far as the offer walls read it.</summary>
public partial class UserAuthenticator : PersistentSingleton<UserAuthenticator>
{
    string userIDValue = "None";

    /// <summary>The signed-in player's backend ID: "None" until the first profile of the process; a logout keeps it.</summary>
    public static string userID
    {
        get => instance?.userIDValue ?? "None";
        set { if (instance is { } r) r.userIDValue = value ?? ""; }
    }

    public UserData? userData = new();
    public BooleanVariable? userAuthenticated = new();
}
