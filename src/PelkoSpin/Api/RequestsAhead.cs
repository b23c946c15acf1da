using PelkoSpin.Platform;

namespace PelkoSpin.Api;

/// <summary>
/// One GET call sent before the request that makes it is there: the login, sent as soon as the device is
/// verified while the game scene is still being built. The request adopts it when it makes the very same
/// call (the same address and every header equal, in order) within <see cref="FreshSeconds"/> of its
/// sending; otherwise the call sent ahead is abandoned and the request sends its own.
/// </summary>
public sealed class RequestsAhead
{
    /// <summary>How long after its sending a call may still be adopted, in seconds of real time.</summary>
    public const double FreshSeconds = 5;

    private readonly IWebRequests webRequests;
    private Sent? sent;

    public RequestsAhead(IWebRequests webRequests)
    {
        ArgumentNullException.ThrowIfNull(webRequests);
        this.webRequests = webRequests;
    }

    /// <summary>
    /// Sends a GET to <paramref name="address"/> with <paramref name="headers"/> and the JSON content type, as a
    /// request would, in place of any call sent ahead before. A header the client refuses sends nothing: the
    /// request then sends its own and reports it. Returns the call's completion, null when nothing was sent.
    /// </summary>
    public Task? Send(Uri address, HeaderBuilder headers, double now)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(headers);
        Abandon();
        var transfer = webRequests.Create(WebMethod.Get, address);
        try
        {
            Request.SetHeaders(transfer, headers);
        }
        catch (ArgumentException)
        {
            transfer.Dispose();
            return null;
        }

        var sending = transfer.Send();
        sent = new Sent(transfer, address, [.. headers.Headers], now);
        return sending;
    }

    /// <summary>The call sent ahead if it is this one and fresh (its caller then owns it), else null; either way none is held after.</summary>
    public IWebRequest? Take(Uri address, HeaderBuilder headers, double now)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var ahead = sent;
        sent = null;
        if (ahead is null)
        {
            return null;
        }

        if (now - ahead.SentAt <= FreshSeconds && ahead.Address == address && ahead.Headers.SequenceEqual(headers.Headers))
        {
            return ahead.Transfer;
        }

        ahead.Transfer.Dispose();
        return null;
    }

    /// <summary>Abandons the call sent ahead, if one is held.</summary>
    public void Abandon()
    {
        sent?.Transfer.Dispose();
        sent = null;
    }

    private sealed record Sent(IWebRequest Transfer, Uri Address, KeyValuePair<string, string?>[] Headers, double SentAt);
}
