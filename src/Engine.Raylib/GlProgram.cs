/*
 * Compiles and links a vertex and a fragment shader, and remembers the uniform values last sent so
 * that repeated ones cost no GL call. Build is the only way to get an instance, and its
 * constructor looks up the common uniforms. The setters write to whichever program is in use, so
 * Id must be made current before they are called. Their caches stay true only while the matrix and
 * texel size are set through them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>A linked GLSL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class GlProgram : GlResource
{
    /// <summary>
    /// Also holds -1 for names the program lacks, so a missing uniform is asked for only once.
    /// </summary>
    private readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes an already linked program, as locations exist only after linking. Id is assigned first
    /// because Location reads it.
    /// </summary>
    private GlProgram(uint id)
    {
        Id = id;
        Matrix = Location("u_Matrix");
        MainTexture = Location(Material.MainTextureProperty);
        MainTexelSize = Location("_MainTex_TexelSize");
        ClipRect = Location("_ClipRect");
        ClipSoftness = Location("_ClipSoftness");
        UseClipRect = Location("_UseClipRect");
    }

    public uint Id { get; }
    public int Matrix { get; }
    public int MainTexture { get; }
    public int MainTexelSize { get; }
    public int ClipRect { get; }
    public int ClipSoftness { get; }
    public int UseClipRect { get; }

    /// <summary>The material and version whose values the program holds, so unchanged materials are not sent again.</summary>
    public (Material? Material, int Version) Bound { get; set; }

    /// <summary>The clip uniforms as last set: whether clipping, the rectangle, the softness.</summary>
    public (bool, Vector4, Vector2)? AppliedClip { get; set; }

    /// <summary>
    /// Null until the first set, so the first value is sent even if it is all zeros.
    /// </summary>
    private Matrix4x4? m_AppliedMatrix;
    private (Texture Texture, Vector4 TexelSize)? m_AppliedTexture;

    /// <summary>Sets the object-to-clip matrix unless it is already the program's.</summary>
    public void SetObjectMatrix(Matrix4x4 matrix)
    {
        if (m_AppliedMatrix == matrix)
            return;
        m_AppliedMatrix = matrix;
        SetMatrix(Matrix, matrix);
    }

    /// <summary>Points the main texture at unit 0 and sets its texel size, unless they are already the program's.</summary>
    public void SetSampledTexture(Texture texture)
    {
        // Holds the texel size in x and y, and the width and height in z and w. Comparing it as
        // well as the reference catches a texture resized in place: going from 256 to 512 wide
        // changes z.
        var texel = new Vector4(texture.TexelSize, texture.Width, texture.Height);
        if (m_AppliedTexture is { } applied && ReferenceEquals(applied.Texture, texture) && applied.TexelSize == texel)
            return;
        // The sampler's unit is part of the program's state and stays 0, so it is sent once.
        // Binding the texture to that unit is left to the caller.
        if (m_AppliedTexture == null && MainTexture >= 0)
            Gl.Uniform1i(MainTexture, 0);
        m_AppliedTexture = (texture, texel);
        SetVector(MainTexelSize, texel);
    }

    /// <summary>Compiles and links; null with the compiler's message when either stage fails.</summary>
    public static GlProgram? Build(string vertex, string fragment, out string error)
    {
        uint vs = Compile(Gl.VertexShader, vertex, out error);
        if (vs == 0)
            return null;
        uint fs = Compile(Gl.FragmentShader, fragment, out error);
        if (fs == 0)
        {
            Gl.DeleteShader(vs);
            return null;
        }
        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        Gl.LinkProgram(program);
        // Deleting attached shaders only marks them; GL frees them when the program is deleted.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int status;
        Gl.GetProgramiv(program, Gl.LinkStatus, &status);
        if (status == 0)
        {
            error = InfoLog(program, isProgram: true);
            Gl.DeleteProgram(program);
            return null;
        }
        error = string.Empty;
        return new GlProgram(program);
    }

    /// <summary>
    /// Returns -1 for a uniform that is absent or was dropped by the compiler as unused; SetMatrix
    /// and SetVector skip such locations.
    /// </summary>
    public int Location(string name)
    {
        if (m_Locations.TryGetValue(name, out int location))
            return location;
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
            location = Gl.GetUniformLocation(Id, text);
        m_Locations[name] = location;
        return location;
    }

    public static void SetMatrix(int location, Matrix4x4 matrix)
    {
        if (location < 0)
            return;
        // A row-vector matrix read as column-major is its transpose: exactly what column-vector GLSL wants.
        Gl.UniformMatrix4fv(location, 1, 0, (float*)&matrix);
    }

    public static void SetVector(int location, Vector4 value)
    {
        if (location >= 0)
            Gl.Uniform4f(location, value.X, value.Y, value.Z, value.W);
    }

    /// <summary>
    /// Reached through Dispose, which runs it at once on the main thread or queues it from another,
    /// and skips it when the context is gone.
    /// </summary>
    protected override void Free() => Gl.DeleteProgram(Id);

    /// <summary>
    /// Returns the shader, or 0 with the log in error after deleting the failed one, so the caller
    /// has nothing to clean up.
    /// </summary>
    private static uint Compile(uint stage, string source, out string error)
    {
        uint shader = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* text = bytes)
        {
            byte* pointer = text;
            // With an explicit byte length the source needs no terminator, unlike the name in
            // Location.
            int length = bytes.Length;
            Gl.ShaderSource(shader, 1, &pointer, &length);
        }
        Gl.CompileShader(shader);
        int status;
        Gl.GetShaderiv(shader, Gl.CompileStatus, &status);
        if (status != 0)
        {
            error = string.Empty;
            return shader;
        }
        error = InfoLog(shader, isProgram: false);
        Gl.DeleteShader(shader);
        return 0;
    }

    private static string InfoLog(uint id, bool isProgram)
    {
        // The reported length includes the terminator, then is overwritten with the number of
        // bytes written without it: 12 reported gives a 12-byte buffer and at most 11 bytes of
        // text.
        int length;
        if (isProgram)
            Gl.GetProgramiv(id, Gl.InfoLogLength, &length);
        else
            Gl.GetShaderiv(id, Gl.InfoLogLength, &length);
        if (length <= 0)
            return "(no message)";
        var buffer = new byte[length];
        fixed (byte* text = buffer)
        {
            if (isProgram)
                Gl.GetProgramInfoLog(id, length, &length, text);
            else
                Gl.GetShaderInfoLog(id, length, &length, text);
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length)).Trim();
    }
}
