namespace Engine;

/// <summary>Something that computes clipping for its clippables once per canvas update, after layout.</summary>
public interface IClipper
{
    void PerformClipping();
}
