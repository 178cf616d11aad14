namespace Sunacre.Engine;

/// <summary>
/// A GLSL program for UI meshes, as text: a file with a "#shader fragment" section and optionally a
/// "#shader vertex" section (the backend's UI vertex stage when there is none). docs/ui-meshes.md lists the
/// inputs and uniforms the backend provides. Compiled by the backend when first drawn, kept in
/// <see cref="BackendHandle"/>.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, string? vertexSource, string fragmentSource)
    {
        Name = name ?? "";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
    }

    /// <summary>The vertex stage; null for the backend's own.</summary>
    public string? VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The backend's compiled program; disposed when the shader is destroyed.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Splits a shader file into its sections; throws with the reason when it has no fragment stage.</summary>
    public static Shader Parse(string name, string text)
    {
        string? vertex = null, fragment = null;
        string? current = null;
        var body = new System.Text.StringBuilder();
        void Close()
        {
            if (current == "vertex") vertex = body.ToString();
            else if (current == "fragment") fragment = body.ToString();
            body.Clear();
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.TrimStart().StartsWith("#shader ", StringComparison.Ordinal))
            {
                Close();
                current = line.Trim()[8..].Trim().ToLowerInvariant();
                if (current is not ("vertex" or "fragment")) throw new FormatException($"shader '{name}': unknown section '{current}'");
                continue;
            }
            if (current is not null) body.Append(line).Append('\n');
        }
        Close();
        return new Shader(name, vertex, fragment ?? throw new FormatException($"shader '{name}' has no '#shader fragment' section"));
    }

    private protected override void ReleaseData()
    {
        BackendHandle?.Dispose();
        BackendHandle = null;
    }
}
