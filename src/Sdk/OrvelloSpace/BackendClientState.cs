/*
 * Lists the client's start-up stages; Initial is zero, so an unassigned state reads as Initial.
 */
namespace OrvelloSpace;

public enum BackendClientState
{
    Initial = 0,
    Initializing = 1,
    Initialized = 2,
}
