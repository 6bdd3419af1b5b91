using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's backdrop in one opaque pass: a shader lays a moving tiling picture over a ground
/// colour and a still picture over both, and writes every pixel once without blending, so the
/// rasteriser fills one window area where a clear and two blended full-window layers filled three.
/// Where the shader cannot be made, and in the first frame, the same three layers are drawn one
/// after the other.
/// </summary>
internal sealed class BackdropPass : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the same sums as blending the layers in turn: each one's colour weighted by its alpha
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D moving;
        uniform vec4 ground;
        uniform vec2 movingScale;
        uniform vec2 movingOffset;
        uniform float movingShare;
        out vec4 finalColor;
        void main()
        {
            vec4 m = texture(moving, fragTexCoord * movingScale + movingOffset) * vec4(1.0, 1.0, 1.0, movingShare);
            vec4 s = texture(texture0, fragTexCoord);
            vec3 c = mix(mix(ground.rgb, m.rgb, m.a), s.rgb, s.a);
            finalColor = vec4(c, 1.0);
        }
        """;

    private Shader _shader;
    private bool _tried;
    private int _drawn;
    private int _moving;
    private int _ground;
    private int _scale;
    private int _offset;
    private int _share;

    /// <summary>Whether the shader is made (false before the second draw and where it failed).</summary>
    public bool HasShader => _shader.Id != 0;

    /// <summary>
    /// Fills the window (<paramref name="width"/> × <paramref name="height"/> pixels): the ground, the
    /// moving texture (when given) read at the window's position (0 to 1) × <paramref name="scale"/> +
    /// <paramref name="offset"/>, the still texture stretched over the window.
    /// </summary>
    public void Draw(int width, int height, Vector4 ground, Texture2D? moving, Vector2 offset, Vector2 scale, Texture2D still)
    {
        // the first frame is wanted on screen soon: the shader (compiled by the driver, about 10 ms
        // on a software one) is made for the next
        if (!_tried && _drawn++ > 0)
        {
            _tried = true;
            Load();
        }

        if (!HasShader)
        {
            DrawInTurn(width, height, ground, moving, offset, scale, still);
            return;
        }

        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _ground, ground, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _scale, scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _offset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _share, moving is null ? 0f : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_shader, _moving, moving ?? still);

        // the batch holds nothing of this shader yet: switching it drew everything queued before
        Rlgl.DisableColorBlend();
        Quad(still.Id, width, height, Vector2.Zero, Vector2.One, new Vector4(1f));
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }

    private void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return;
        }

        _shader = shader;
        _moving = Raylib.GetShaderLocation(shader, "moving");
        _ground = Raylib.GetShaderLocation(shader, "ground");
        _scale = Raylib.GetShaderLocation(shader, "movingScale");
        _offset = Raylib.GetShaderLocation(shader, "movingOffset");
        _share = Raylib.GetShaderLocation(shader, "movingShare");
    }

    private static void DrawInTurn(int width, int height, Vector4 ground, Texture2D? moving, Vector2 offset, Vector2 scale, Texture2D still)
    {
        Raylib.ClearBackground(new Color(ToByte(ground.X), ToByte(ground.Y), ToByte(ground.Z), (byte)255));
        if (moving is { } layer)
        {
            Quad(layer.Id, width, height, offset, offset + scale, new Vector4(1f));
        }

        Quad(still.Id, width, height, Vector2.Zero, Vector2.One, new Vector4(1f));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A quad over the window, its texture read from <paramref name="uv0"/> at the top left to <paramref name="uv1"/> at the bottom right.</summary>
    private static void Quad(uint texture, int width, int height, Vector2 uv0, Vector2 uv1, Vector4 tint)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(tint.X, tint.Y, tint.Z, tint.W);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Rlgl.Vertex2f(0f, height);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Rlgl.Vertex2f(width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
