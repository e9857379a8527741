namespace Engine;

/// <summary>A component on a camera's object told just before that camera draws.</summary>
public interface ICameraPreRender
{
    void OnPreRender();
}
