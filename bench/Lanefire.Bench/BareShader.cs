using System.Numerics;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// The bare programs' one lit shader: a plain vertex stage fed by uniforms set before each draw,
/// in front of the engine's own fragment stage, so a bare draw lights, fogs and glows every pixel
/// as the engine's renderer does.
/// </summary>
public sealed unsafe class BareShader : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 uMaterial; // flash, emission, uv offset
        uniform vec4 uExtra;    // uv scale, unlit
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vGlow;
        void main()
        {
            vWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            vNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vUv = vertexTexCoord * uExtra.xy + uMaterial.zw;
            vColor = vertexColor * colDiffuse;
            vGlow = vec3(uMaterial.xy, uExtra.z);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;


    private readonly int _materialLoc, _extraLoc, _frameLoc;

    public BareShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexShader, LitShaderSource.Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The bare shader did not build.");
        _materialLoc = Raylib.GetShaderLocation(Shader, "uMaterial");
        _extraLoc = Raylib.GetShaderLocation(Shader, "uExtra");
        _frameLoc = Raylib.GetShaderLocation(Shader, "uFrame");
    }

    public Shader Shader { get; }

    /// <summary>The frame's light, fog and camera, once a frame.</summary>
    public void SetFrame(in Lighting l, Vector3 cameraPosition)
    {
        Span<Vector4> frame = stackalloc Vector4[LitShaderSource.FrameSlots];
        frame[0] = new Vector4(Vector3.Normalize(-GlSpace.Point(l.Direction)), 0f);
        frame[1] = new Vector4(l.LightColor, l.Specular);
        frame[2] = new Vector4(l.Ambient, l.Rim);
        frame[3] = new Vector4(cameraPosition, l.Fog ? 1f : 0f);
        frame[4] = new Vector4(l.FogColor, 1f);
        frame[5] = new Vector4(l.FogStart, 1f / MathF.Max(l.FogEnd - l.FogStart, 1e-3f), 0f, 0f);
        fixed (Vector4* f = frame) Raylib.SetShaderValueV(Shader, _frameLoc, f, ShaderUniformDataType.Vec4, LitShaderSource.FrameSlots);
    }

    /// <summary>One draw's surface: its flash and glow, where its texture sits, and whether light reaches it.</summary>
    public void SetSurface(float flash, float emission, Vector2 uvOffset, Vector2 uvScale, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _materialLoc, new Vector4(flash, emission, uvOffset.X, uvOffset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _extraLoc, new Vector4(uvScale.X, uvScale.Y, unlit ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
