using System.Diagnostics;

namespace ZrRes;

/// <summary>
/// Sounds made at pack time with Debian's sox: the asset's "sox" arguments, "{out}" standing for the file
/// written (its extension, .wav or .ogg, picks the format). Runs repeatable (-R), so the same arguments give
/// the same bytes. The packer makes them into bundles; file mode makes them when a script first loads one.
/// </summary>
public static class SoxSynth
{
    public const string Program = "sox";
    public const string OutPlaceholder = "{out}";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static byte[] Generate(IReadOnlyList<string> args, string extension, string what)
    {
        if (!args.Contains(OutPlaceholder)) throw new SoxException($"'{what}': the sox arguments must name the output as \"{OutPlaceholder}\"");
        var dir = Directory.CreateTempSubdirectory("sunacre-sox-").FullName;
        try
        {
            var output = Path.Combine(dir, "out" + extension);
            var info = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add("-R");
            foreach (var a in args) info.ArgumentList.Add(a == OutPlaceholder ? output : a);
            Process process;
            try { process = Process.Start(info) ?? throw new SoxException($"'{what}': sox did not start"); }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new SoxException($"'{what}': sox is not installed (Debian's package sox; scripts/setup.sh installs it)");
            }
            using (process)
            {
                var errors = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                if (!process.WaitForExit(Limit))
                {
                    process.Kill(entireProcessTree: true);
                    throw new SoxException($"'{what}': sox took longer than {Limit.TotalSeconds} s");
                }
                if (process.ExitCode != 0 || !File.Exists(output))
                    throw new SoxException($"'{what}': sox failed ({process.ExitCode}): {errors.Result.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Why a sound could not be made, naming the asset.</summary>
public sealed class SoxException(string message) : Exception(message);
