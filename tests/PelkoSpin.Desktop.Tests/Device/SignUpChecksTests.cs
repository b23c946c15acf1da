/*
 * Checks the sign-up form's field rules by passing a field key and its raw text to
 * `SignUpChecks.Problem`. A null result means the value is acceptable, and a string is the message
 * to show. The first theory gives one acceptable value per key, and the second gives wrong values
 * with a fragment of the message expected.
 */
using PelkoSpin.Desktop.Device;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class SignUpChecksTests
{
    [Theory]
    [InlineData("first_name", " Mary-Jo O'Neil ")]
    [InlineData("last_name", "St. John")]
    [InlineData("email", "grace@example.com")]
    [InlineData("birthday", "1986-12-09")]
    [InlineData("gender", "F")]
    [InlineData("country_code", "+63")]
    [InlineData("mobile_number", "(555) 01-99")]
    [InlineData("residence", "Arlington")]
    [InlineData("password", "grace-1906")]
    public void A_right_value_has_no_problem(string key, string value) => Assert.Null(SignUpChecks.Problem(key, value));

    /// <summary>
    /// Fragments are matched as case-sensitive substrings, so a message may carry more words around
    /// them. Several rows sit just past a limit: "seven77" has 7 characters against a minimum of 8,
    /// "555" has 3 digits against 4, and 1986-02-30 has the right shape but is no calendar day.
    /// </summary>
    [Theory]
    [InlineData("first_name", "   ", "Please enter your first name.")]
    [InlineData("first_name", "Gr4ce", "Please use only letters")]
    [InlineData("last_name", "", "Please enter your last name.")]
    [InlineData("email", "grace@example", "valid e-mail")]
    [InlineData("email", "grace@@example.com", "valid e-mail")]
    [InlineData("email", "gr ace@example.com", "valid e-mail")]
    [InlineData("birthday", "09/12/1986", "year-month-day")]
    [InlineData("birthday", "1986-02-30", "year-month-day")]
    [InlineData("gender", "f", "M or F")]
    [InlineData("country_code", "063", "1 to 3 digits")]
    [InlineData("country_code", "1234", "1 to 3 digits")]
    [InlineData("mobile_number", "555", "4 to 15 digits")]
    [InlineData("mobile_number", "555-CALL-NOW", "4 to 15 digits")]
    [InlineData("residence", " ", "city of residence")]
    [InlineData("password", "seven77", "at least 8 characters")]
    public void A_wrong_value_is_named_for_its_field(string key, string value, string expected)
        => Assert.Contains(expected, SignUpChecks.Problem(key, value), StringComparison.Ordinal);
}
