namespace SampleLogic
{
    /// <summary>An exported class inside a namespace (CS.SampleLogic.SampleResources).</summary>
    public class SampleResources
    {
        public static int Loads;
        public string Game = "GameCore";

        public static string Load(string game, string asset)
        {
            Loads++;
            return game + "/" + asset;
        }

        public string Describe() => "resources of " + Game;

        // A group with a generic definition beside plain overloads, as the asset facades have.
        public object Get(string asset) => "object " + asset;
        public T? Get<T>(string asset) where T : class => default;
        public string Get(string asset, Action<string> done) { done(asset); return "async " + asset; }
        public static string Find(string asset) => "found " + asset;
        public static T? Find<T>(string asset) where T : class => default;

        public string Throw(string message) => throw new InvalidOperationException(message);

        /// <summary>Hands out a type object: scripts must not get it.</summary>
        public Type Kind => typeof(SampleResources);

        public static System.Reflection.Assembly Home() => typeof(SampleResources).Assembly;

        public enum State { Idle, Loading, Done }

        public class Hidden
        {
        }
    }

    /// <summary>Not on the whitelist.</summary>
    public static class SampleSecret
    {
        public static string Value = "secret";
    }
}

/// <summary>An exported class without a namespace (CS.SampleApp).</summary>
public class SampleApp
{
    public static string Version = "1.0";
    public static long Twice(long value) => value * 2;
}

public delegate void SampleHandler(object[] args);

/// <summary>Receives script functions as C# callables.</summary>
public class SampleSink
{
    public Action? LastAction;

    public void TakeAction(Action action)
    {
        LastAction = action;
        action();
    }

    public void TakeHandler(SampleHandler handler) => handler(["first", 2L]);

    public long TakeFunc(Func<long, long> func) => func(14);
}
