namespace PelkoSpin.Testing;

/// <summary>Automation scripts that several tests start from, kept in one place in the repository.</summary>
public static class Walks
{
    /// <summary>
    /// A new user's walk on a fresh device from the first screen to the game (tools/new-user.script): the user
    /// signs up as grace@example.com with the password grace-1906.
    /// </summary>
    public static string NewUser { get; } = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "new-user.script")).TrimEnd('\n');
}
