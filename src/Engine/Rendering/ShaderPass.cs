namespace Engine;

/// <summary>
/// One pass of a shader: a GLSL 330 vertex and fragment program and the fixed-function state it draws
/// with. A pass without sources draws with the default UI program.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string? vertexSource, string? fragmentSource, RenderState state)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state;
    }

    public string Name { get; }

    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    /// <summary>Blend, cull and depth state; material stencil properties override its stencil part.</summary>
    public RenderState State { get; }

    public bool HasProgram => VertexSource != null && FragmentSource != null;

    /// <summary>The graphics device's compiled program for this pass.</summary>
    internal IDisposable? DeviceProgram { get; set; }
}
