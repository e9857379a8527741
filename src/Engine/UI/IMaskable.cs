namespace Engine;

/// <summary>A graphic whose stencil depth depends on the stencil masks above it.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}
