using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>
/// Raising the layer's events and answering result callbacks: each listener is called on its own, so one that fails
/// is logged and the others still hear the event, and the layer's state is never left half-changed.
/// </summary>
internal static class SafeInvoke
{
    public static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(argument); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers == null) return;
        foreach (Action<T1, T2> h in handlers.GetInvocationList())
        {
            try { h(first, second); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Answers a result callback; none is fine.</summary>
    public static void Answer(Action<AdActionResultType>? callback, AdActionResultType result) => Raise(callback, result);
}
