/*
 * Reuses elements last in, first out: Get pops one or constructs it, and Release pushes it back
 * for the next Get.
 */
using Sunacre.Engine;

namespace ZrCore;

/// <summary>A stack of released elements; an empty pool makes a new one.</summary>
public class ZrObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ZrObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }
    /// <summary>
    /// Only construction raises countAll, so two Gets on a new pool and one Release give 2 - 1 = 1.
    /// </summary>
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0) element = m_Stack.Pop();
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // Compares with the top element only; value types are skipped because boxing gives each
        // operand its own reference.
        if (m_Stack.Count > 0 && !typeof(T).IsValueType && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        // Runs before the push, so an element whose action throws stays out of the pool.
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
