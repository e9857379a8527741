namespace Engine;

/// <summary>A component on a camera's object told after that camera drew, before its image effects run.</summary>
public interface ICameraPostRender
{
    void OnPostRender();
}
