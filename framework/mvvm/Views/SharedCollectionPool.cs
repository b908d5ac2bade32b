namespace corvane.MVVM.Runtime;

/// <summary>
/// Shared pools of empty lists and dictionaries for objects that come and go with views. Collections are handed
/// back explicitly by their owner's dispose, never from a finaliser (which runs on another thread).
/// </summary>
internal static class SharedCollectionPool<TCollection> where TCollection : class, new()
{
    const int MaxKept = 64;
    static readonly Stack<TCollection> s_free = new();

    public static TCollection Get() => s_free.Count > 0 ? s_free.Pop() : new TCollection();

    public static void Release(TCollection collection)
    {
        (collection as System.Collections.IList)?.Clear();
        (collection as System.Collections.IDictionary)?.Clear();
        if (s_free.Count < MaxKept && !s_free.Contains(collection)) s_free.Push(collection);
    }
}
