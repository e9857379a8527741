namespace Engine;

/// <summary>
/// A post-process on a camera's object: the camera draws into <paramref name="source"/>, and the
/// effect must write <paramref name="destination"/> (none: the screen), usually with blits. Several
/// effects on one camera run in component order, each reading the previous one's output.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
