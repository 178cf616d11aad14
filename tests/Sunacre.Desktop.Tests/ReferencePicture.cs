using System.Runtime.CompilerServices;
using Sunacre.Engine;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// Compares a frame read from the window with a reference PNG kept beside the tests (References/), channel by
/// channel within a tolerance. On a mismatch it writes the actual frame and a diff picture (differing pixels
/// red on a dimmed copy of the reference) to the test output folder, screenshots/, and fails with their paths.
/// With SUNACRE_UPDATE_REFERENCES=1 it writes the frame as the new reference instead (docs/ui-meshes.md).
/// </summary>
internal static class ReferencePicture
{
    public const string UpdateVariable = "SUNACRE_UPDATE_REFERENCES";

    public static void AssertMatches(FramePixels frame, string name, int tolerance = 12, int allowedPixels = 0,
        [CallerFilePath] string testFile = "")
    {
        var referencePath = Path.Combine(Path.GetDirectoryName(testFile)!, "References", name + ".png");
        var actual = new Texture(name, frame.Width, frame.Height, (byte[])frame.Rgba.Clone());
        try
        {
            if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
            {
                AtomicFile.WriteAllBytes(referencePath, actual.EncodeToPNG(alpha: false));
                return;
            }
            Assert.True(File.Exists(referencePath), $"No reference picture {referencePath}: make it with {UpdateVariable}=1 and look at it before committing.");
            var expected = Texture.Decode(name, File.ReadAllBytes(referencePath), out var error) ?? throw new Xunit.Sdk.XunitException(error);
            try
            {
                Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
                var diff = new Texture(name + " diff", actual.Width, actual.Height);
                var bad = 0;
                var worst = 0;
                var e = expected.Pixels;
                var a = actual.Pixels;
                for (var i = 0; i < a.Length; i += 4)
                {
                    var d = Math.Max(Math.Abs(e[i] - a[i]), Math.Max(Math.Abs(e[i + 1] - a[i + 1]), Math.Abs(e[i + 2] - a[i + 2])));
                    worst = Math.Max(worst, d);
                    var over = d > tolerance;
                    if (over) bad++;
                    diff.Pixels[i] = over ? (byte)255 : (byte)(e[i] / 3);
                    diff.Pixels[i + 1] = over ? (byte)0 : (byte)(e[i + 1] / 3);
                    diff.Pixels[i + 2] = over ? (byte)0 : (byte)(e[i + 2] / 3);
                    diff.Pixels[i + 3] = 255;
                }
                if (bad <= allowedPixels)
                {
                    EngineObject.DestroyImmediate(diff);
                    return;
                }
                var outDir = Path.Combine(AppContext.BaseDirectory, "screenshots");
                Directory.CreateDirectory(outDir);
                var actualPath = Path.Combine(outDir, name + ".actual.png");
                var diffPath = Path.Combine(outDir, name + ".diff.png");
                File.WriteAllBytes(actualPath, actual.EncodeToPNG(alpha: false));
                File.WriteAllBytes(diffPath, diff.EncodeToPNG(alpha: false));
                EngineObject.DestroyImmediate(diff);
                Assert.Fail($"{name}: {bad} pixels differ from {referencePath} by more than {tolerance} (worst {worst}); actual {actualPath}, diff {diffPath}");
            }
            finally { EngineObject.DestroyImmediate(expected); }
        }
        finally { EngineObject.DestroyImmediate(actual); }
    }
}
