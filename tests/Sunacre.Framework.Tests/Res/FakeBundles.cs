/*
 * Implements IZrBundleBackend on a dictionary of paths and asset names, and records opens, closes
 * and asset unloads for tests to assert on. Open answers at once, while OpenAsync parks an Opening
 * in Pending until Finish or FinishAll completes it. The bundles handed out write back to the same
 * object: Unload appends to Closed, and LoadAsync finishes at once or waits in the held list for
 * LandAssetLoads.
 */
using ZrRes;

namespace Sunacre.Framework.Tests.Res;

/// <summary>
/// Bundles in memory whose asynchronous opens finish only when the test says so, to pin down frame order.
/// Paths are relative to the package root.
/// </summary>
internal sealed class FakeBundles(string root) : IZrBundleBackend
{
    public readonly Dictionary<string, string[]> Files = [];
    /// <summary>
    /// Lists requests in order, whether or not the file exists.
    /// </summary>
    public readonly List<string> Opened = [];
    public readonly List<string> Closed = [];
    /// <summary>
    /// Holds one opening per path, so a second OpenAsync before Finish replaces the first entry.
    /// </summary>
    public readonly Dictionary<string, Opening> Pending = [];
    public readonly List<object> UnloadedAssets = [];

    public void Add(string path, params string[] assets) => Files[path] = assets;

    /// <summary>While set, asynchronous asset loads stay pending until <see cref="LandAssetLoads"/>.</summary>
    public bool HoldAssetLoads { get; set; }
    private readonly List<HeldLoading> held = [];

    public void LandAssetLoads()
    {
        foreach (var h in held) h.IsDone = true;
        held.Clear();
    }

    /// <summary>
    /// The root must end in a slash for "a.ab" to come out without one; a path outside the root is
    /// returned whole.
    /// </summary>
    private string Rel(string fullPath) => fullPath.StartsWith(root) ? fullPath[root.Length..] : fullPath;

    public IZrBundle? Open(string fullPath, out string? error)
    {
        var rel = Rel(fullPath);
        Opened.Add(rel);
        error = Files.ContainsKey(rel) ? null : "no file " + rel;
        return error is null ? new FakeBundle(this, rel) : null;
    }

    public IZrBundleOpening OpenAsync(string fullPath)
    {
        var rel = Rel(fullPath);
        Opened.Add(rel);
        return Pending[rel] = new Opening();
    }

    /// <summary>Finishes the pending open of a path: with a bundle when the file exists.</summary>
    public void Finish(string path)
    {
        // Throws when nothing is pending for the path, so a test that finishes an open before it
        // was requested fails here.
        var op = Pending[path];
        Pending.Remove(path);
        op.Done(Files.ContainsKey(path) ? new FakeBundle(this, path) : null);
    }

    public void FinishAll()
    {
        // Finish removes entries, so the loop runs over a copy of the keys. Opens requested by
        // callbacks meanwhile are not in the copy and stay pending.
        foreach (var path in Pending.Keys.ToList()) Finish(path);
    }

    public void UnloadAsset(object asset) => UnloadedAssets.Add(asset);
    public bool IsTemplate(object asset) => false;

    public sealed class Opening : IZrBundleOpening
    {
        private readonly List<Action<IZrBundleOpening>> done = [];
        public bool IsDone { get; private set; }
        public float Progress { get; set; }
        public IZrBundle? Bundle { get; private set; }
        public string? Error => IsDone && Bundle is null ? "no file" : null;

        public void OnDone(Action<IZrBundleOpening> action)
        {
            if (IsDone) action(this); else done.Add(action);
        }

        public void Done(IZrBundle? bundle)
        {
            // State is set before the callbacks run, since they read it, and an OnDone made inside
            // a callback is then answered directly instead of changing the list being walked.
            Bundle = bundle;
            IsDone = true;
            foreach (var a in done) a(this);
        }
    }

    public sealed record FakeAsset(string Bundle, string Name);

    private sealed class FakeBundle(FakeBundles owner, string path) : IZrBundle
    {
        public object? Load(string name, Type type) => owner.Files[path].Contains(name) ? new FakeAsset(path, name) : null;

        public IZrAssetLoading LoadAsync(string name, Type type)
        {
            if (!owner.HoldAssetLoads) return new Loaded(Load(name, type));
            // The asset is looked up at request time, but HeldLoading shows it only once IsDone is
            // set.
            var h = new HeldLoading(Load(name, type));
            owner.held.Add(h);
            return h;
        }

        public object[] LoadAll(Type? type) => owner.Files[path].Select(n => (object)new FakeAsset(path, n)).ToArray();

        public void Unload(bool unloadAllLoadedObjects) => owner.Closed.Add(path);
    }

    private sealed class HeldLoading(object? asset) : IZrAssetLoading
    {
        public bool IsDone { get; set; }
        public object? Asset => IsDone ? asset : null;
    }

    private sealed record Loaded(object? Asset) : IZrAssetLoading
    {
        public bool IsDone => true;
    }
}
