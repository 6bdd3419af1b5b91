using System.Collections;

namespace Services.Init;

/// <summary>
/// Runs a frame routine, and the routines it yields, one step at a time so that an exception
/// anywhere inside ends the whole routine through the failure callback instead of leaving
/// its caller waiting. Waits and other yielded values pass through to the engine unchanged.
/// </summary>
public static class GuardedRoutine
{
    public static IEnumerator Run(IEnumerator body, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onFailure);
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                onFailure(ex);
                yield break;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator inner)
            {
                stack.Push(inner);
                continue;
            }

            yield return top.Current;
        }
    }
}
