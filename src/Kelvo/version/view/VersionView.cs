using System.Globalization;
using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Tween;

namespace Version;

/// <summary>The start-up loading view: version text, a tip line and a progress bar with a moving icon.</summary>
public sealed class VersionView : ViewBase
{
    public const string PANEL = "data/ui/panel/version/VersionPanel";
    public const float PROGRESS_TWEEN_TIME = 0.2f;

    private readonly float m_MaxProgressWidth;
    private float m_PreProgress;

    public VersionView() : base(PANEL, 0)
    {
        m_MaxProgressWidth = GetHierarchy<RectTransform>("ImgProgress")?.Rect.Width ?? 0f;
        SetText("TxtVersion", string.Format(CultureInfo.InvariantCulture, "Version:{0} ({1})", AppConfig.Instance?.Version ?? string.Empty, AppConfig.BuildCode));
        foreach (string hidden in new[] { "BtnAccount", "DevelopNode", "PressNode", "BtnConnectGame" })
            SetActive(hidden, false);
    }

    /// <summary>The progress last set, in [0, 1].</summary>
    public float Progress => m_PreProgress;

    /// <summary>The tip text last set.</summary>
    public string Tip { get; private set; } = string.Empty;

    public bool IsLoadingShown { get; private set; } = true;

    public void Init() => HideLoading();

    public void HideLoading() => ShowLoading(false);

    public void ShowLoading() => ShowLoading(true);

    /// <summary>Moves the bar to <paramref name="p"/>: animated forwards, at once backwards.</summary>
    public void SetProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        var icon = GetHierarchy<RectTransform>("ImgProgressIcon");
        if (icon != null)
        {
            KelvoTween.Cancel(icon.SceneObject);
            if (p < m_PreProgress)
                icon.AnchoredPosition = new Vector2(p * m_MaxProgressWidth, icon.AnchoredPosition.Y);
            else
                KelvoTween.MoveUI(icon, new Vector2(p * m_MaxProgressWidth, 0f), PROGRESS_TWEEN_TIME);
        }
        m_PreProgress = p;
    }

    public void SetTip(string text)
    {
        Tip = text ?? string.Empty;
        SetText("TxtTip", Tip);
    }

    private void ShowLoading(bool shown)
    {
        IsLoadingShown = shown;
        SetActive("LoadingNode", shown);
    }
}
