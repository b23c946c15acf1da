using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>
/// The session key shared by the game hub and every request: session token, winning hash, device and
/// spin identifiers, remaining spins and the check-in flag. One instance lives for the whole run.
/// </summary>
public sealed class Key
{
    private string? _auth;
    private string? _hash;
    private string? _deviceId;
    private string? _spinId;
    private int _remainingSpins;
    private bool _checkedIn;

    public string? Auth => _auth;

    public string? Hash => _hash;

    public string? DeviceId => _deviceId;

    public string? SpinId => _spinId;

    public int RemainingSpins => _remainingSpins;

    public bool CheckedIn => _checkedIn;

    public void SetAuth(string? auth) => _auth = auth;

    /// <summary>
    /// Takes the session token an answer handed out, unless another answer has changed the key's token since
    /// that call went out with <paramref name="heldWhenSent"/>. The backend answers every call with the newest
    /// token at the time it ran, so an answer that arrives after a later call's answer carries a token older
    /// than the key's; taking it would send the next call with that older token, which the backend may take
    /// for the earlier call sent again and answer as before.
    /// </summary>
    public void TakeAnsweredAuth(string? heldWhenSent, string? auth)
    {
        if (string.Equals(_auth, heldWhenSent, StringComparison.Ordinal))
        {
            _auth = auth;
        }
    }

    public void SetHash(string? hash) => _hash = hash;

    public void SetDeviceId(string? deviceId) => _deviceId = deviceId;

    public void SetSpinId(string? spinId) => _spinId = spinId;

    public void SetRemainingSpins(int remainingSpins) => _remainingSpins = remainingSpins;

    public void SetCheckedIn(bool checkedIn) => _checkedIn = checkedIn;

    /// <summary>Wipes the session: texts become the cleared marker, no spins, checked in.</summary>
    public void Delete()
    {
        _remainingSpins = 0;
        _checkedIn = true;
        _auth = Helper.Code.EMPTY_STRING;
        _hash = Helper.Code.EMPTY_STRING;
        _deviceId = Helper.Code.EMPTY_STRING;
        _spinId = Helper.Code.EMPTY_STRING;
    }

    /// <summary>Never shows the session token or the identifiers.</summary>
    public override string ToString() => nameof(Key);
}
