namespace PelkoSpin.Platform;

/// <summary>The phone's runtime permissions of this app.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>
    /// Asks the user through the phone's consent dialog. The answer is not returned: the app loses focus
    /// while the dialog is up and reads the permission again when it comes back.
    /// </summary>
    void RequestUserPermission(string permission);
}
