namespace Stage.Util;

/// <summary>
/// Scratch lists for the main thread. A taken list is empty; a returned one is cleared and kept
/// for the next taker, so code that needs a list for one call allocates nothing once warm.
/// </summary>
public static class ListPool<T>
{
    private const int MAX_KEPT = 32;

    private static readonly Stack<List<T>> s_Free = new();

    public static int FreeCount => s_Free.Count;

    public static List<T> Get() => s_Free.Count > 0 ? s_Free.Pop() : new List<T>();

    /// <summary>Takes a list and returns a scope that gives it back when disposed.</summary>
    public static Scope Get(out List<T> outList)
    {
        outList = Get();
        return new Scope(outList);
    }

    public static void Release(List<T>? inList)
    {
        if (inList is null)
            return;
        inList.Clear();
        if (s_Free.Count < MAX_KEPT && !s_Free.Contains(inList))
            s_Free.Push(inList);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly List<T> m_List;

        internal Scope(List<T> inList) => m_List = inList;

        public void Dispose() => Release(m_List);
    }
}
