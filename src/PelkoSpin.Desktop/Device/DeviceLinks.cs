using System.Diagnostics;
using Microsoft.Extensions.Logging;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// Opens links as the phone does: a store address shows the store's page of that package; a web address
/// goes to the configured browser (the address is its only argument; no shell is involved), or, without
/// one, is shown in a toast; anything else is shown in a toast.
/// </summary>
public sealed class DeviceLinks(StorePage store, INativeToast toasts, string? browser, ILogger log) : IUrlOpener
{
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith(Helper.Code.MARKET, StringComparison.Ordinal))
        {
            var package = url[Helper.Code.MARKET.Length..];
            if (DeviceOptions.IsPackageName(package))
            {
                store.Open(package);
                return;
            }

            toasts.Show("The store cannot open " + url, true);
            return;
        }

        if (browser is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            if (TryBrowse(uri))
            {
                return;
            }
        }

        toasts.Show("Open in a browser: " + url, true);
    }

    private bool TryBrowse(Uri uri)
    {
        try
        {
            var start = new ProcessStartInfo(browser!) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("The browser {Browser} could not be started: {Reason}", browser, exception.Message);
            return false;
        }
    }
}
