using System.Collections;
using Morvane.Platform.Data;

namespace Morvane.PhpLoginSystem;

/// <summary>
/// Where a deployment points the account screens at its own account service: the environment
/// variable <see cref="EnvironmentVariable"/>, which replaces <see cref="WebLoginRegister.baseUrl"/>
/// in every scene. Without it the screens talk to the development service on loopback, the
/// address the service binds to when started without options.
/// </summary>
public static class AccountSettings
{
    public const string EnvironmentVariable = "MORVANE_ACCOUNT_SERVICE_URL";

    public const string DefaultBaseUrl = "http://127.0.0.1:5080/";

    /// <summary>Adds the configured address, if any, to the overrides the scenes are built with.</summary>
    /// <exception cref="InvalidDataException">The variable is set but holds no http:// or https:// address.</exception>
    public static void Apply(FieldOverrides overrides, IDictionary environment) =>
        ApplyAddress(overrides, environment, EnvironmentVariable, typeof(WebLoginRegister), nameof(WebLoginRegister.baseUrl));

    /// <summary>
    /// Sets <paramref name="field"/> of every <paramref name="component"/> to the address in
    /// <paramref name="variable"/>, when it is set; the game's other address settings go through here too.
    /// </summary>
    /// <exception cref="InvalidDataException">The variable is set but holds no http:// or https:// address.</exception>
    internal static void ApplyAddress(FieldOverrides overrides, IDictionary environment, string variable, Type component, string field)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        ArgumentNullException.ThrowIfNull(environment);
        if (environment[variable] is not string value || value.Length == 0)
        {
            return;
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The value is not quoted: an address may carry a user and password.
            throw new InvalidDataException($"The environment variable {variable} does not hold an absolute http:// or https:// address.");
        }

        overrides.SetText(component.FullName!, field, value, $"the environment variable {variable}");
    }
}
