/*
 * Compiles a vertex and a fragment shader, links them and looks up each uniform location once, so
 * that drawing needs no lookups by name. GlRenderer builds its programs when it meets a new
 * context, and locations are valid only for the program they came from. A compile or link failure
 * throws with the driver's log.
 */
using Silk.NET.OpenGL;

namespace Troveline.Platform.Render;

/// <summary>A linked shader program and the uniform locations the renderer sets.</summary>
internal sealed class GlProgram
{
    public GlProgram(GL gl, string vertex, string fragment, string name)
    {
        Handle = gl.CreateProgram();
        uint vs = Compile(gl, ShaderType.VertexShader, vertex, name);
        uint fs = Compile(gl, ShaderType.FragmentShader, fragment, name);
        gl.AttachShader(Handle, vs);
        gl.AttachShader(Handle, fs);
        gl.LinkProgram(Handle);
        gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out int ok);
        // Deleting an attached shader only marks it; GL frees it once the program is deleted, so
        // the caller has just Handle to delete.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (ok == 0) throw new InvalidOperationException($"Linking the {name} shader failed: {gl.GetProgramInfoLog(Handle)}");
        // A uniform the shader does not use gives -1, and GL ignores values set at -1. That lets
        // programs with different uniforms share this one class.
        Mvp = gl.GetUniformLocation(Handle, "uMvp");
        Model = gl.GetUniformLocation(Handle, "uModel");
        NormalMat = gl.GetUniformLocation(Handle, "uNormalMat");
        Tiling = gl.GetUniformLocation(Handle, "uTiling");
        Tex = gl.GetUniformLocation(Handle, "uTex");
        Color = gl.GetUniformLocation(Handle, "uColor");
        LightDir = gl.GetUniformLocation(Handle, "uLightDir");
        LightColor = gl.GetUniformLocation(Handle, "uLightColor");
        Ambient = gl.GetUniformLocation(Handle, "uAmbient");
        CamPos = gl.GetUniformLocation(Handle, "uCamPos");
        SpecOn = gl.GetUniformLocation(Handle, "uSpecOn");
        SpecColor = gl.GetUniformLocation(Handle, "uSpecColor");
        Smoothness = gl.GetUniformLocation(Handle, "uSmoothness");
    }

    public uint Handle { get; }
    public int Mvp { get; }
    public int Model { get; }
    public int NormalMat { get; }
    public int Tiling { get; }
    public int Tex { get; }
    public int Color { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int CamPos { get; }
    public int SpecOn { get; }
    public int SpecColor { get; }
    public int Smoothness { get; }

    /// <summary>
    /// Returns a compiled shader that the caller must delete; the name is used only in the error
    /// message.
    /// </summary>
    private static uint Compile(GL gl, ShaderType type, string source, string name)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            // The log belongs to the shader object, so it is read before the delete.
            var log = gl.GetShaderInfoLog(s);
            gl.DeleteShader(s);
            throw new InvalidOperationException($"Compiling the {name} {type} failed: {log}");
        }
        return s;
    }
}
