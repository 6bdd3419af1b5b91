using System.Text.Json.Serialization;
using Config;
using OrvelloSpace;

namespace Services.Utils;

/// <summary>Reading code for the SDK's own records, made at build time, so the first start does not pay for reflection.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppRegistrySettings))]
[JsonSerializable(typeof(BuildInfo.BuildInfo))]
[JsonSerializable(typeof(OfflineConfigDocument))]
[JsonSerializable(typeof(RemoteGameConfig))]
[JsonSerializable(typeof(Quillon.AdsConfig))]
[JsonSerializable(typeof(Dictionary<string, string?>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(OrderedDictionary<string, string>))]
internal sealed partial class QuillonJsonContext : JsonSerializerContext
{
}
