namespace Platform.RemoteConfig;

/// <summary>No publisher back-end set: nothing is sent and the probe ends at once.</summary>
public sealed class OfflineRemoteConfigEndpoint : IRemoteConfigEndpoint
{
    public Task<RemoteConfigResponse> GetAsync(string path) => Task.FromResult(RemoteConfigResponse.NotSent);
}
