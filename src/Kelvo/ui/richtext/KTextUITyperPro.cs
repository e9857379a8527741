using System.Collections;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A typewriter over a <see cref="KTextUIPro"/>: the text is hidden, then its characters appear one by one,
/// <c>m_interval</c> seconds (scaled time) apart, each with the alpha it was authored with. An interval of 0
/// or less shows everything at once. It restarts on every enable; <see cref="Show"/> ends it at once.
/// </summary>
public class KTextUITyperPro : Behaviour
{
    public const string ROUTINE_NAME = nameof(TyperAction);

    [SerializeField] private KTextUIPro? m_TextComponent;
    [SerializeField] private float m_interval = 0.05f;
    private byte[] m_AuthoredAlpha = Array.Empty<byte>();
    private bool m_Started;

    public float interval
    {
        get => m_interval;
        set => m_interval = value;
    }

    /// <summary>Starts the reveal again from the first character.</summary>
    public void RunAction()
    {
        StopCoroutine(ROUTINE_NAME);
        StartCoroutine(ROUTINE_NAME);
    }

    /// <summary>Stops the reveal and shows the whole text.</summary>
    public void Show()
    {
        StopCoroutine(ROUTINE_NAME);
        if (m_TextComponent.IsAlive())
            m_TextComponent.ForceMeshUpdate();
    }

    protected override void Awake() => m_TextComponent = GetComponent<KTextUIPro>();

    protected override void Start() => RunAction();

    protected override void OnEnable()
    {
        if (m_Started)
            RunAction();
        m_Started = true;
    }

    private IEnumerator TyperAction()
    {
        var text = m_TextComponent;
        if (!text.IsAlive())
            yield break;
        text.ForceMeshUpdate();
        var info = text.TextInfo;
        if (info.CharacterCount == 0 || m_interval <= 0f)
            yield break;
        var mesh = info.MeshInfo[0];
        HideAll(mesh);
        text.UpdateVertexData();
        for (int c = 0; c < info.CharacterCount; c++)
        {
            var character = info.CharacterInfo[c];
            if (character.IsVisible)
            {
                Restore(mesh, character.VertexIndex);
                text.UpdateVertexData();
            }
            if (c + 1 < info.CharacterCount)
                yield return new WaitForSeconds(m_interval);
        }
    }

    /// <summary>Remembers every vertex's alpha and sets it to 0.</summary>
    private void HideAll(RichTextMeshInfo mesh)
    {
        if (m_AuthoredAlpha.Length < mesh.VertexCount)
            m_AuthoredAlpha = new byte[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            m_AuthoredAlpha[v] = mesh.Colors32[v].A;
            mesh.Colors32[v].A = 0;
        }
    }

    /// <summary>Gives a character's four vertices their authored alpha back.</summary>
    private void Restore(RichTextMeshInfo mesh, int first)
    {
        for (int v = first; v >= 0 && v < first + 4 && v < mesh.VertexCount; v++)
            mesh.Colors32[v].A = m_AuthoredAlpha[v];
    }
}
