using Engine;

namespace Kelvo.UI;

/// <summary>The world-space rich text with a localisation key, resolved when it first wakes; it takes no pointer queries.</summary>
public class KTextPro : RichTextMesh, TextInterface
{
    [SerializeField] protected string m_LanguageKey = string.Empty;

    public string LanguageKey => m_LanguageKey;

    /// <summary>Stores the key; it is used at the next first wake only.</summary>
    public void SetI18nLabelKey(string lang) => m_LanguageKey = lang ?? string.Empty;

    public void SetText(string value) => Text = value;

    public void SetColor(Color c) => Color = c;

    public void SetColor(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    protected override void Awake()
    {
        RaycastTarget = false;
        base.Awake();
        Text = RichTextLabels.Localised(m_LanguageKey, Text, this);
    }
}
