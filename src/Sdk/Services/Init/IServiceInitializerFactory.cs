/*
 * Makes the initializer that will start a T from the given context.
 */
namespace Services.Init;

public interface IServiceInitializerFactory<T, TContext>
{
    IServiceInitializer<T> Create(TContext context);
}
