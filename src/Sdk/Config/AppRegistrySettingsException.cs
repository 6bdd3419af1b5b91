namespace Config;

/// <summary>The packaged settings are missing or do not parse.</summary>
public sealed class AppRegistrySettingsException : Exception
{
    public AppRegistrySettingsException()
    {
    }

    public AppRegistrySettingsException(string message)
        : base(message)
    {
    }

    public AppRegistrySettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
