/// <summary>
/// An offer wall that identifies the player by the backend user ID: the sign-in hands it the
/// user after a successful profile fetch and starts it without a user after a failed sign-in.
/// The AdGem and OfferToro managers take this part.
/// </summary>
public interface IOfferWallSetup
{
    void InitForUser(string userId);
    void InitWithoutUser();
}
