namespace PelkoSpin.Api;

/// <summary>The player of the last valid login; the analytics events read its id.</summary>
public sealed class Player
{
    private readonly string? id;
    private readonly string? email;
    private readonly string? firstName;
    private readonly string? lastName;

    public Player(string? id, string? email, string? firstName, string? lastName)
    {
        this.id = id;
        this.email = email;
        this.firstName = firstName;
        this.lastName = lastName;
    }

    /// <summary>The player of the last successful login; null before the first.</summary>
    public static Player? Instance { get; set; }

    public string? Id => id;

    public string? Email => email;

    public string? FirstName => firstName;

    public string? LastName => lastName;
}
