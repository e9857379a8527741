using Engine;

namespace Kelvo;

/// <summary>
/// Keeps the one render texture made for its object (a blurred background on a raw image, a camera
/// snapshot): a new one frees the previous, and the last is freed with the object, so repeated blurs
/// never pile up textures.
/// </summary>
[DisallowMultipleComponent]
public sealed class OwnedTexture : Behaviour
{
    private RenderTexture? m_Texture;

    public RenderTexture? Texture => m_Texture.IsAlive() ? m_Texture : null;

    /// <summary>Takes <paramref name="texture"/> over and frees the one held before (unless it is the same).</summary>
    public void Hold(RenderTexture? texture)
    {
        if (ReferenceEquals(m_Texture, texture))
            return;
        BlurCameras.Free(m_Texture);
        m_Texture = texture;
    }

    /// <summary>The holder on <paramref name="obj"/>, added when missing.</summary>
    public static OwnedTexture On(SceneObject obj) => obj.GetComponent<OwnedTexture>() ?? obj.AddComponent<OwnedTexture>();

    protected override void OnDestroy()
    {
        BlurCameras.Free(m_Texture);
        m_Texture = null;
    }
}
