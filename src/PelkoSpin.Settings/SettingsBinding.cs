using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace PelkoSpin.Settings;

/// <summary>Binds settings classes with the options pattern and validates them before anything uses them.</summary>
public static class SettingsBinding
{
    /// <summary>
    /// Binds <typeparamref name="T"/> from the section <paramref name="validator"/> names: its text is
    /// checked and its lists prepared first (<see cref="SettingsShape.Prepare"/>), then the binder fills it, blank optional texts become unset,
    /// then <paramref name="validator"/> checks it when the program starts.
    /// </summary>
    public static OptionsBuilder<T> AddSettings<T>(this IServiceCollection services, IConfiguration configuration, SettingsValidator<T> validator)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(validator);
        var section = configuration.GetSection(validator.Path);
        services.AddSingleton<IValidateOptions<T>>(validator);
        return services.AddOptions<T>()
            .Configure(settings => SettingsShape.Prepare(section, settings))
            .Bind(section)
            .PostConfigure(SettingsShape.ClearBlanks)
            .ValidateOnStart();
    }

    /// <summary>Validates every settings class added with <see cref="AddSettings"/>; throws <see cref="SettingsException"/> with the first failure.</summary>
    public static void ValidateNow(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        try
        {
            services.GetRequiredService<IStartupValidator>().Validate();
        }
        catch (Exception exception) when (Failure(exception) is { } failure && exception is not SettingsException)
        {
            throw new SettingsException(failure);
        }
    }

    /// <summary>
    /// The one-line message of a settings failure, whether it comes from the text's shape or from a validator,
    /// and wherever the settings were first asked for; null for any other exception.
    /// </summary>
    public static string? Failure(Exception exception) => exception switch
    {
        SettingsException settings => settings.Message,
        OptionsValidationException validation => validation.Failures.FirstOrDefault() ?? validation.Message,
        AggregateException aggregate => aggregate.InnerExceptions.Select(Failure).FirstOrDefault(f => f is not null),
        _ => null,
    };

    /// <summary>
    /// Binds and validates one settings class on its own, outside a host: the steps <see cref="AddSettings"/>
    /// gives a host's options, in the same order, run at once without building a service container for them
    /// (which cost a program tens of milliseconds before its window could open).
    /// </summary>
    public static T Read<T>(IConfiguration configuration, SettingsValidator<T> validator)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(validator);
        var section = configuration.GetSection(validator.Path);
        var settings = Activator.CreateInstance<T>();
        SettingsShape.Prepare(section, settings);
        section.Bind(settings);
        SettingsShape.ClearBlanks(settings);
        var result = validator.Validate(Options.DefaultName, settings);
        if (result.Failed)
        {
            throw new SettingsException(result.Failures?.FirstOrDefault() ?? result.FailureMessage);
        }

        return settings;
    }
}
