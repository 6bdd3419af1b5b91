namespace Platform.RemoteConfig;

/// <summary>The publisher's remote-configuration endpoint, as far as the start-up probe reaches it.</summary>
public interface IRemoteConfigEndpoint
{
    /// <summary>Sends a GET to <paramref name="path"/> of the endpoint's host, off the main thread.</summary>
    Task<RemoteConfigResponse> GetAsync(string path);
}
