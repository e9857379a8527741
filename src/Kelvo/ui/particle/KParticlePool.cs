using Engine;

namespace Kelvo.UI;

/// <summary>
/// The process-wide pool of particle images, on the persistent object "~KParticlePool" made on first use.
/// Particle systems keep their own images for their whole life; the pool serves new ones and takes back
/// images others are done with.
/// </summary>
public sealed class KParticlePool : Behaviour
{
    public const string OBJECT_NAME = "~KParticlePool";
    public const string PARTICLE_NAME = "KParticle";

    private static KParticlePool? _instance;
    private readonly List<EffectImage> m_Pool = new();

    /// <summary>The pool, created when absent or destroyed.</summary>
    public static KParticlePool Instance
    {
        get
        {
            if (!_instance.IsAlive())
                Init();
            return _instance!;
        }
    }

    public int Count => m_Pool.Count;

    public static void Init()
    {
        if (_instance.IsAlive())
            return;
        var obj = new SceneObject(OBJECT_NAME);
        SceneManager.DontDestroyOnLoad(obj);
        _instance = obj.AddComponent<KParticlePool>();
    }

    /// <summary>The last pooled image, or a new object "KParticle" with an effect image.</summary>
    public EffectImage Create()
    {
        while (m_Pool.Count > 0)
        {
            var image = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
            if (image.IsAlive())
                return image;
        }
        return SceneObject.CreateUI(PARTICLE_NAME).AddComponent<EffectImage>();
    }

    /// <summary>Takes an image back: parented under the pool, cleared, and kept for the next <see cref="Create"/>.</summary>
    public void Recycle(EffectImage? effectImage)
    {
        if (!effectImage.IsAlive() || m_Pool.Contains(effectImage))
            return;
        effectImage.Transform.SetParent(Transform, false);
        effectImage.Clear();
        m_Pool.Add(effectImage);
    }
}
