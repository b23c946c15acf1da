namespace PelkoSpin.Ads;

/// <summary>What the game screen needs of the ad coordinator: the count of rewarded videos left today.</summary>
public interface IAdController
{
    int GetRemainingRv { get; }

    void SetRemainingRv(int remaining);
}
