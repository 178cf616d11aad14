using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Engine.Raylib;

/// <summary>A compiled UI shader program with its uniform locations looked up once per name.</summary>
internal sealed class UiProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    private UiProgram(RaylibRenderer owner, Raylib_cs.Shader shader)
    {
        Owner = owner;
        Shader = shader;
        Mvp = RL.GetShaderLocation(shader, "mvp");
        Texture0 = RL.GetShaderLocation(shader, "texture0");
        TexelSize = RL.GetShaderLocation(shader, "_MainTex_TexelSize");
    }

    public RaylibRenderer Owner { get; }
    public Raylib_cs.Shader Shader { get; }
    public int Mvp { get; }
    public int Texture0 { get; }
    public int TexelSize { get; }
    public bool Released { get; private set; }

    /// <summary>Compiles and links; null (and the reason) when the driver refuses the source.</summary>
    public static UiProgram? Compile(RaylibRenderer owner, string? vertex, string fragment, string name)
    {
        var shader = RL.LoadShaderFromMemory(vertex ?? UiShaders.Vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{name}' did not compile or link; its graphics draw with the default UI shader.");
            return null;
        }
        return new UiProgram(owner, shader);
    }

    /// <summary>The location of a uniform, -1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out var loc))
        {
            loc = RL.GetShaderLocation(Shader, name);
            locations[name] = loc;
        }
        return loc;
    }

    public void Dispose()
    {
        if (Released) return;
        Released = true;
        RL.UnloadShader(Shader);
    }
}
