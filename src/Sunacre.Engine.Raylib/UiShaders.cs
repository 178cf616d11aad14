namespace Sunacre.Engine.Raylib;

/// <summary>
/// The GLSL of the UI pipeline. Vertex inputs have fixed locations (the vertex buffer's layout):
/// 0 vertexPosition (screen pixels), 1 vertexTexCoord (uv0), 3 vertexColor, 5 vertexUv1, 4 vertexUv2.
/// A fragment stage receives fragTexCoord, fragColor, fragUv1, fragUv2 and writes finalColor.
/// </summary>
internal static class UiShaders
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexUv1;
        layout(location = 4) in vec2 vertexUv2;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragUv1;
        out vec2 fragUv2;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragUv1 = vertexUv1;
            fragUv2 = vertexUv2;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    /// <summary>Gray by the texture's luminance; the vertex colour gives only its alpha, so a tint cannot colour it.</summary>
    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float g = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, t.a * fragColor.a);
        }
        """;
}
