namespace ZrCore;

/// <summary>Base of the plain managers: one instance per type, made on first read, kept for the process.</summary>
public abstract class ZrSingleton<T> where T : ZrSingleton<T>, new()
{
    private static T? instance;

    protected ZrSingleton() { }

    public static T Instance => instance ??= new T();
}
