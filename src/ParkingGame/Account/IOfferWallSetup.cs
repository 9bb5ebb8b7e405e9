/// <summary>
/// An offer wall that identifies the player by the backend user ID: the sign-in hands it the
/// user after a successful profile fetch and starts it without a user after a failed sign-in.
/// The sign-in sets the AdGem and OfferToro managers up first and by name; every other wall of
/// the scene that takes this part (ironSource) follows.
/// </summary>
public interface IOfferWallSetup
{
    void InitForUser(string userId);
    void InitWithoutUser();
}
