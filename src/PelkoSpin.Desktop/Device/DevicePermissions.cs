/*
 * Answers permission checks from a stored set, which changes either through the user's answer in
 * the dialog or directly through Grant and Revoke, which show nothing.
 */
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>This app's runtime permissions, kept in the profile's permissions.json; a request shows the consent dialog.</summary>
public sealed class DevicePermissions(StringSetFile granted, ConsentDialog dialog) : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => granted.Contains(permission);

    public void RequestUserPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(permission);
        if (!granted.Contains(permission))
        {
            // The set changes only when ALLOW is tapped, so callers must check the permission
            // again later; a denial stores nothing, and the next request asks again.
            dialog.Ask(permission, granted.Add);
        }
    }

    public void Grant(string permission)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(permission);
        granted.Add(permission);
    }

    public void Revoke(string permission)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(permission);
        granted.Remove(permission);
    }
}
