using System.Collections;

namespace Services.Init;

/// <summary>Starts a service of type <typeparamref name="T"/>: the returned frame routine performs the start-up.</summary>
public interface IServiceInitializer<T>
{
    IEnumerator Initialize(out T service);
}
