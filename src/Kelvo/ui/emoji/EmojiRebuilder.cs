using System.Collections;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// Places the emoji images of the texts that were rebuilt, at the end of the frame when their meshes
/// are final. It lives on the persistent object "~Kelvo.UI.EmojiRebuilder", created on first use.
/// </summary>
public sealed class EmojiRebuilder : Behaviour
{
    public const string OBJECT_NAME = "~Kelvo.UI.EmojiRebuilder";

    private static EmojiRebuilder? m_Instance;
    private static readonly List<KText> m_Queue = new();

    public static EmojiRebuilder Instance
    {
        get
        {
            if (!m_Instance.IsAlive())
            {
                var host = new SceneObject(OBJECT_NAME);
                SceneManager.DontDestroyOnLoad(host);
                m_Instance = host.AddComponent<EmojiRebuilder>();
            }
            return m_Instance;
        }
    }

    /// <summary>Queues a text for placement at the end of this frame (twice queued, twice built).</summary>
    public void RegistBuild(KText text) => m_Queue.Add(text);

    protected override void OnEnable() => StartCoroutine(BuildAtEndOfFrames());

    protected override void OnDestroy()
    {
        if (m_Instance == this)
            m_Instance = null;
        m_Queue.Clear();
    }

    private IEnumerator BuildAtEndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            for (int i = m_Queue.Count - 1; i >= 0; i--)
            {
                if (i >= m_Queue.Count)
                    continue;
                var text = m_Queue[i];
                m_Queue.RemoveAt(i);
                if (!text.IsAlive())
                    continue;
                try
                {
                    text.BuildEmoji();
                }
                catch (Exception e)
                {
                    Log.Exception(e, text);
                }
            }
        }
    }
}
