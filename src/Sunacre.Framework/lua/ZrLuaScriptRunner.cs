using Sunacre.Engine;
using Sunacre.Lua;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Runs one Lua file for a script author: a fresh environment with the built-ins and the exported classes on a
/// headless player, the file's folder (and any given folders) as search paths, then a number of frames so that
/// frame events, timers and deliveries happen. What the script prints goes to the output; an error, raised by
/// the file or logged while the frames ran, goes to the error output with its Lua traceback.
/// </summary>
public static class ZrLuaScriptRunner
{
    /// <returns>0 when no error occurred, 1 otherwise.</returns>
    public static int Run(string file, int frames, TextWriter stdout, TextWriter stderr, IEnumerable<string>? searchPaths = null)
    {
        if (!File.Exists(file))
        {
            stderr.WriteLine("no such file: " + file);
            return 1;
        }
        var errors = new ErrorSink(stderr);
        var previousPrint = ZrLuaManager.Print;
        var previousMode = ZrAppConst.luaBundleMode;
        var player = new HeadlessPlayer();
        Log.AddSink(errors);
        ZrLuaManager.Print = stdout.WriteLine;
        ZrAppConst.luaBundleMode = false;
        var lua = ZrLuaManager.Instance;
        try
        {
            // The managers that give scripts their frame events and timers.
            _ = ZrGameManager.Instance;
            _ = ZrTimerManager.Instance;
            lua.InitLua(new ZrLuaLoader([]));
            lua.AddSearchPath(Path.GetDirectoryName(Path.GetFullPath(file))!);
            foreach (var path in searchPaths ?? []) lua.AddSearchPath(Path.GetFullPath(path));
            LuaHost.DisposeAll(lua.luaEnv!.Run(File.ReadAllBytes(file), Path.GetFileName(file)));
            lua.AttachLooper();
            player.RunFrames(frames);
        }
        catch (LuaHostException e)
        {
            stderr.WriteLine(e.Message);
            errors.Count++;
        }
        finally
        {
            lua.Close();
            player.Stop();
            stdout.Flush();
            Log.RemoveSink(errors);
            ZrLuaManager.Print = previousPrint;
            ZrAppConst.luaBundleMode = previousMode;
        }
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Error lines of the log (script errors inside frames end up there) go to the error output.</summary>
    private sealed class ErrorSink(TextWriter stderr) : ILogSink
    {
        public int Count;

        public void Write(in LogEntry entry)
        {
            if (entry.Severity != LogSeverity.Error) return;
            Interlocked.Increment(ref Count);
            lock (stderr) stderr.WriteLine(ConsoleLogSink.StripColorTags(entry.Text));
        }
    }
}
