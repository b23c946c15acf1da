namespace PelkoSpin.Platform;

/// <summary>The offerwall network's user identity, set after each valid login.</summary>
public interface IOfferwallUser
{
    void SetUserId(string userId);
}
