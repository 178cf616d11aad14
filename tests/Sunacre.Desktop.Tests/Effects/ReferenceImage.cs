using System.Runtime.CompilerServices;
using Sunacre.Engine;

namespace Sunacre.Desktop.Tests.Effects;

/// <summary>
/// Compares a frame with a reference picture kept beside the tests (references/NAME.png), channel by channel
/// within a tolerance. A mismatch writes the frame (NAME.actual.png) and a diff (NAME.diff.png: red where a
/// channel is off, the reference dimmed elsewhere) into the test output folder and fails. With
/// SUNACRE_UPDATE_REFERENCES=1 the frame becomes the new reference instead; look at it before committing it.
/// </summary>
internal static class ReferenceImage
{
    public const string UpdateVariable = "SUNACRE_UPDATE_REFERENCES";

    public static void AssertMatches(FramePixels frame, string name, int tolerance = 8, [CallerFilePath] string source = "")
    {
        var reference = Path.Combine(Path.GetDirectoryName(source)!, "references", name + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Write(reference, frame.Width, frame.Height, frame.Rgba);
            return;
        }
        Assert.True(File.Exists(reference), $"No reference picture {reference}: make one with {UpdateVariable}=1 and look at it before committing it.");
        var expected = Texture.Decode(name, File.ReadAllBytes(reference), out var error)
            ?? throw new InvalidOperationException($"{reference}: {error}");
        try
        {
            Assert.True(expected.Width == frame.Width && expected.Height == frame.Height,
                $"{name}: the reference is {expected.Width}x{expected.Height}, the frame {frame.Width}x{frame.Height}");
            var diff = new byte[frame.Rgba.Length];
            var bad = 0;
            var worst = 0;
            for (var i = 0; i < diff.Length; i += 4)
            {
                var off = 0;
                for (var c = 0; c < 3; c++) off = Math.Max(off, Math.Abs(frame.Rgba[i + c] - expected.Pixels[i + c]));
                worst = Math.Max(worst, off);
                if (off > tolerance)
                {
                    bad++;
                    (diff[i], diff[i + 1], diff[i + 2]) = (255, 0, 0);
                }
                else (diff[i], diff[i + 1], diff[i + 2]) = ((byte)(expected.Pixels[i] / 4), (byte)(expected.Pixels[i + 1] / 4), (byte)(expected.Pixels[i + 2] / 4));
                diff[i + 3] = 255;
            }
            if (bad == 0) return;
            var outFolder = Path.Combine(AppContext.BaseDirectory, "picture-failures");
            Write(Path.Combine(outFolder, name + ".actual.png"), frame.Width, frame.Height, frame.Rgba);
            Write(Path.Combine(outFolder, name + ".diff.png"), frame.Width, frame.Height, diff);
            Assert.Fail($"{name}: {bad} pixels differ from the reference by more than {tolerance} (at worst {worst}); see {outFolder}");
        }
        finally { EngineObject.DestroyImmediate(expected); }
    }

    private static void Write(string path, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var picture = new Texture(Path.GetFileName(path), width, height, (byte[])rgba.Clone());
        try { AtomicFile.WriteAllBytes(path, picture.EncodeToPNG(alpha: false)); }
        finally { EngineObject.DestroyImmediate(picture); }
    }
}
