using System.Collections;

namespace Soapwick.Engine;

/// <summary>Helpers for routines that run other routines.</summary>
public static class Routine
{
    /// <summary>
    /// The steps of <paramref name="inner"/>, to be yielded by the routine that runs it inline, in its own frames:
    /// <c>foreach (var step in Routine.Inline(inner)) yield return step;</c>. When the outer routine stops early
    /// (its task stopped, its owner destroyed), the inner one is disposed too, so its <c>finally</c> blocks and
    /// <c>using</c>s (a request it holds) end with it instead of running on. Yielding the inner routine itself
    /// would start it as a task of its own, one frame later.
    /// </summary>
    public static IEnumerable<object?> Inline(IEnumerator inner) => Inline(inner, onError: null);

    /// <summary>As <see cref="Inline(IEnumerator)"/>; an exception the inner routine throws ends it and is handed to
    /// <paramref name="onError"/>, and the outer routine goes on after it.</summary>
    public static IEnumerable<object?> Inline(IEnumerator inner, Action<Exception>? onError)
    {
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    more = inner.MoveNext();
                }
                catch (Exception ex) when (onError != null)
                {
                    onError(ex);
                    yield break;
                }
                if (!more) yield break;
                yield return inner.Current;
            }
        }
        finally
        {
            (inner as IDisposable)?.Dispose();
        }
    }
}
