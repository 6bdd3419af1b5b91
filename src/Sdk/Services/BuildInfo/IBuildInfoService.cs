/*
 * Gives access to the packaged build facts; BuildInfo is null whenever BuildInfoService reports
 * IsAvailable as false.
 */
namespace Services.BuildInfo;

public interface IBuildInfoService
{
    bool IsAvailable { get; }

    BuildInfo? BuildInfo { get; }
}
