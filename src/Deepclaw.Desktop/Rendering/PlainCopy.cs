using Raylib_cs;

namespace Deepclaw.Desktop.Rendering;

/// <summary>
/// A shader that draws only the texel (no tint): with blending off and a picture drawn pixel for pixel, the
/// cheapest full-view layer a software GL has. Loaded on first use.
/// </summary>
public sealed class PlainCopy : IDisposable
{
    private const string Code = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader shader;
    private bool loaded;

    public Shader Shader
    {
        get
        {
            if (loaded) return shader;
            shader = Raylib.LoadShaderFromMemory(null, Code);
            loaded = true;
            return shader;
        }
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadShader(shader);
    }
}
