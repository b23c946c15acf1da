using Microsoft.Extensions.Logging;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The offerwall network's user identity: the user id the app sets after each login, under which the
/// network credits completed tasks to the backend.
/// </summary>
public sealed class OfferwallUser(ILogger logger) : IOfferwallUser
{
    public string? UserId { get; private set; }

    public void SetUserId(string userId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        if (userId == UserId)
        {
            return;
        }

        UserId = userId;
        logger.LogInformation("Offerwall user set");
    }
}
