using Microsoft.Extensions.Options;

namespace Soapwick.Backend.Hosting;

/// <summary>What the services cannot start with, whoever built the options: the command line refuses its own words
/// first (<see cref="BackendOptions.FromArguments"/>), these hold for options made in code as well.</summary>
sealed class BackendOptionsValidation : IValidateOptions<BackendOptions>
{
    public ValidateOptionsResult Validate(string? name, BackendOptions options)
    {
        if (!Directory.Exists(options.DataFolder))
            return ValidateOptionsResult.Fail($"no data folder \"{Path.GetFullPath(options.DataFolder)}\"");
        if (options.MaxBodyBytes <= 0) return ValidateOptionsResult.Fail("the largest request body must be a positive number of bytes");
        if (options.StoreCalls is <= 0) return ValidateOptionsResult.Fail("the store calls at once must be a positive number");
        return ValidateOptionsResult.Success;
    }

    /// <summary>Throws the options' first failure as the services' own refusal (one line, exit code 2).</summary>
    public static void Check(BackendOptions options)
    {
        var result = new BackendOptionsValidation().Validate(Options.DefaultName, options);
        if (result.Failed) throw new BackendOptionsException(result.Failures.First());
    }
}

/// <summary>The options the server was given, through the framework's own factory, so every validation registered for
/// them runs before anything reads them.</summary>
sealed class GivenOptionsFactory<TOptions>(TOptions given, IEnumerable<IConfigureOptions<TOptions>> setups,
    IEnumerable<IPostConfigureOptions<TOptions>> postSetups, IEnumerable<IValidateOptions<TOptions>> validations)
    : OptionsFactory<TOptions>(setups, postSetups, validations) where TOptions : class
{
    protected override TOptions CreateInstance(string name) => given;
}
