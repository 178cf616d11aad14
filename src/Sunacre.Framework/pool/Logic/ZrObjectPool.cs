using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A stack of released elements that never makes any: it hands out only what was released into it, and
/// <see cref="Get"/> on an empty pool fails.
/// </summary>
public class ZrObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ZrObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements this pool has made: always 0.</summary>
    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    /// <exception cref="InvalidOperationException">The pool is empty.</exception>
    public T Get()
    {
        if (m_Stack.Count == 0)
            throw new InvalidOperationException($"The pool of {typeof(T).Name} is empty: it hands out only released elements.");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
