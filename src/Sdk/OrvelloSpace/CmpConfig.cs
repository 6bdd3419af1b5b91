/*
 * Holds two separate switches: the general one starts on, the empty-IDFA one off.
 */
namespace OrvelloSpace;

public sealed class CmpConfig
{
    public bool Enabled { get; set; } = true;

    public bool EnabledForEmptyIdfa { get; set; }
}
