/*
 * Carries the profile fields of the login answer from the serializer to the code that handles a
 * login. The private fields are filled by their JSON names and read through the properties; a key
 * missing from the answer leaves its field null. SpinIdHelper passes this same object on, not a
 * copy, so a listener has to take the texts it needs before Clear runs.
 */
using System.Text.Json.Serialization;
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>The user's profile, as the login answer carries it under "user".</summary>
public sealed class User
{
    [JsonInclude, JsonPropertyName("birthday")] private string? birthday;
    [JsonInclude, JsonPropertyName("country_code")] private string? countryCode;
    [JsonInclude, JsonPropertyName("gender")] private string? gender;
    [JsonInclude, JsonPropertyName("last_name")] private string? lastName;
    [JsonInclude, JsonPropertyName("residence")] private string? residence;
    [JsonInclude, JsonPropertyName("first_name")] private string? firstName;
    [JsonInclude, JsonPropertyName("email")] private string? email;
    [JsonInclude, JsonPropertyName("facebook_id")] private string? facebookId;
    [JsonInclude, JsonPropertyName("mobile_number")] private string? mobileNumber;

    public string? Birthday => birthday;

    /// <summary>Telephone country code without "+".</summary>
    public string? CountryCode => countryCode;

    /// <summary>"M" or "F".</summary>
    public string? Gender => gender;

    public string? LastName => lastName;

    public string? Residence => residence;

    public string? FirstName => firstName;

    public string? Email => email;

    public string? FbId => facebookId;

    public string? MobileNumber => mobileNumber;

    /// <summary>
    /// Replaces the texts inside the shared object, so anyone still holding this User sees the
    /// change, while strings already read from it stay intact. After this, null no longer tells
    /// which fields the answer lacked.
    /// </summary>
    public void Clear()
    {
        birthday = Helper.Code.EMPTY_STRING;
        countryCode = Helper.Code.EMPTY_STRING;
        gender = Helper.Code.EMPTY_STRING;
        lastName = Helper.Code.EMPTY_STRING;
        residence = Helper.Code.EMPTY_STRING;
        firstName = Helper.Code.EMPTY_STRING;
        email = Helper.Code.EMPTY_STRING;
        facebookId = Helper.Code.EMPTY_STRING;
        mobileNumber = Helper.Code.EMPTY_STRING;
    }
}
