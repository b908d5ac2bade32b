using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Raising of the characters' events.</summary>
internal static class CharacterEvents
{
    /// <summary>
    /// Calls every handler in turn; one that throws is logged and the rest still run, so a broken effect cannot
    /// keep a death from being counted.
    /// </summary>
    public static void RaiseEach<T>(T? handlers, Action<T> invoke) where T : Delegate
    {
        if (handlers == null) return;
        if (handlers.HasSingleTarget)
        {
            Call(handlers, invoke);
            return;
        }
        foreach (var handler in handlers.GetInvocationList()) Call((T)handler, invoke);
    }

    static void Call<T>(T handler, Action<T> invoke) where T : Delegate
    {
        try { invoke(handler); }
        catch (Exception e) { Log.Exception(e, handler.Target as EngineObject); }
    }
}
