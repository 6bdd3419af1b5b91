using Engine.Objects;

namespace Services.AppStore;

public interface IAppStoreService
{
    /// <summary>Asks the store for its review dialog; the flow runs as a routine on <paramref name="host"/>.</summary>
    void ShowRateUsDialog(Behaviour host);
}
