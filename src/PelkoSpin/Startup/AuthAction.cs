namespace PelkoSpin.Startup;

/// <summary>The outcomes of the verification gate that need a message.</summary>
public enum AuthAction
{
    /// <summary>The main app is not installed.</summary>
    INSTALL_PELKO = 0,

    /// <summary>There is no device file: the user has not signed up or signed in through the main app.</summary>
    LOGIN_SIGNUP = 1,

    /// <summary>The permission to read shared storage is not granted.</summary>
    PERMISSION_DECLINED = 2,

    /// <summary>The device file exists but holds no valid device identifier.</summary>
    UNKOWN_ERROR = 3,
}
