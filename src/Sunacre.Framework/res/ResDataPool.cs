using Sunacre.Engine;

namespace ZrRes;

/// <summary>A stack of released elements with a release action; a release right after the same one is refused.</summary>
internal sealed class ResDataPool<T>(Action<T>? onRelease) where T : class, new()
{
    private readonly Stack<T> stack = new();

    public int CountAll { get; private set; }
    public int CountInactive => stack.Count;

    public T Get()
    {
        if (stack.Count > 0) return stack.Pop();
        CountAll++;
        return new T();
    }

    public void Release(T element)
    {
        if (stack.Count > 0 && ReferenceEquals(stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        onRelease?.Invoke(element);
        stack.Push(element);
    }
}
