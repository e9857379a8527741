using System.Globalization;
using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Tween;
using Kelvo.UI;

namespace Version;

/// <summary>
/// The start-up loading view: the version, a tip line, a progress bar whose fill and icon move forward
/// smoothly and jump back at once, and the service, repair, notice and age-rating buttons.
/// </summary>
public sealed class VersionView : ViewBase
{
    public const string PANEL = "data/ui/panel/version/VersionPanel";
    public const float PROGRESS_TWEEN_TIME = 0.2f;
    public const string VERSION_FORMAT = "Version:{0} ({1})";

    /// <summary>The nodes and buttons the start-up flow does not use; hidden when the view opens.</summary>
    public static readonly string[] HIDDEN_WIDGETS = { "BtnAccount", "DevelopNode", "PressNode", "BtnLogin2", "BtnConnectGame" };

    private readonly float m_MaxProgressWidth;
    private float m_PreProgress;
    private readonly KImage? m_ImgProgressIcon;
    private readonly KImage? m_ImgProgress;

    public VersionView() : base(PANEL, 0)
    {
        m_ImgProgressIcon = GetHierarchy<KImage>("ImgProgressIcon");
        m_ImgProgress = GetHierarchy<KImage>("ImgProgress");
        m_MaxProgressWidth = m_ImgProgress?.RectTransform.Rect.Width ?? 0f;
        VersionText = string.Format(CultureInfo.InvariantCulture, VERSION_FORMAT, AppConfig.Instance?.Version ?? string.Empty, AppConfig.BuildCode);
        SetText("TxtVersion", VersionText);
        foreach (string hidden in HIDDEN_WIDGETS)
            SetActive(hidden, false);
        OnClick("BtnService", () => VersionManager.OpenUrl(VersionManager.Support_URL));
        OnClick("BtnFix", () => VersionManager.Instance.OpenView<RepairView>().Init());
        OnClick("BtnNotice", () => { });
        OnClick("BtnAge", OpenAgeRating);
        ShowProgressAt(0f);
    }

    /// <summary>The progress last set, in [0, 1].</summary>
    public float Progress => m_PreProgress;

    public float MaxProgressWidth => m_MaxProgressWidth;

    /// <summary>The tip text last set.</summary>
    public string Tip { get; private set; } = string.Empty;

    public string VersionText { get; }

    public bool IsLoadingShown { get; private set; } = true;

    public void Init() => HideLoading();

    public void HideLoading() => ShowLoading(false);

    public void ShowLoading() => ShowLoading(true);

    /// <summary>Moves the bar to <paramref name="p"/>: animated over 0.2 s forwards, at once backwards.</summary>
    public void SetProgress(float p)
    {
        p = float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
        if (m_ImgProgressIcon != null)
            KelvoTween.Cancel(m_ImgProgressIcon.SceneObject);
        if (m_ImgProgress != null)
            KelvoTween.Cancel(m_ImgProgress.SceneObject);
        float x = p * m_MaxProgressWidth;
        if (p < m_PreProgress)
        {
            ShowProgressAt(p);
        }
        else
        {
            if (m_ImgProgressIcon != null)
                KelvoTween.MoveUI(m_ImgProgressIcon.RectTransform, new Vector2(x, 0f), PROGRESS_TWEEN_TIME, Kelvo.Tween.TweenType.Normal);
            if (m_ImgProgress != null)
                KelvoTween.ImageFill(m_ImgProgress, p, PROGRESS_TWEEN_TIME);
        }
        m_PreProgress = p;
    }

    /// <summary>The bar and its icon at <paramref name="p"/> at once (the view opens at 0, as its progress says).</summary>
    private void ShowProgressAt(float p)
    {
        if (m_ImgProgressIcon != null)
            m_ImgProgressIcon.RectTransform.AnchoredPosition = new Vector2(p * m_MaxProgressWidth, m_ImgProgressIcon.RectTransform.AnchoredPosition.Y);
        m_ImgProgress?.SetFillAmount(p);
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

    private static void OpenAgeRating() =>
        VersionManager.Instance.OpenView<VersionPopView>().Init(VersionManager.Localize("agreement_c_7"), VersionManager.Localize("agreement_c_8"),
            VersionManager.Localize("build_b_28"), null, null, null, hideClose: false, notClose: false);
}
