namespace PelkoSpin.Platform;

/// <summary>The HTTP client: creates one call at a time, to be prepared and then sent.</summary>
public interface IWebRequests
{
    /// <summary>A new, unsent call of <paramref name="method"/> to the absolute <paramref name="uri"/>.</summary>
    IWebRequest Create(WebMethod method, Uri uri);
}

public enum WebMethod
{
    Get,
    Post,
}
