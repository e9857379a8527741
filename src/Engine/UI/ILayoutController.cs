namespace Engine;

/// <summary>Something that sets rectangle sizes and positions: horizontal first, then vertical, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
