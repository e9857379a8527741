namespace Engine;

/// <summary>
/// Fades, disables or lets clicks through a whole subtree: alpha multiplies the alpha of every
/// renderer below (and of nested groups, unless they ignore their parents); interactable and
/// blocks-raycasts combine with the groups above the same way.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        set => Set(ref m_Alpha, Mathf.Clamp01(float.IsFinite(value) ? value : m_Alpha));
    }

    public bool Interactable
    {
        get => m_Interactable;
        set => Set(ref m_Interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => Set(ref m_BlocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => Set(ref m_IgnoreParentGroups, value);
    }

    /// <summary>The product of the alphas of the enabled groups on and above a transform.</summary>
    public static float InheritedAlpha(Transform transform)
    {
        float alpha = 1f;
        for (var t = transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled)
                continue;
            alpha *= group.m_Alpha;
            if (group.m_IgnoreParentGroups)
                break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group on or above the transform is not interactable.</summary>
    public static bool AllowsInteraction(Transform transform) => Walk(transform, g => g.m_Interactable);

    /// <summary>False when an enabled group on or above the transform lets ray casts through.</summary>
    public static bool BlocksRaycastsAt(Transform transform) => Walk(transform, g => g.m_BlocksRaycasts);

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private static bool Walk(Transform transform, Func<CanvasGroup, bool> allows)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled)
                continue;
            if (!allows(group))
                return false;
            if (group.m_IgnoreParentGroups)
                break;
        }
        return true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        CanvasRenderer.Version++;
        if (IsDestroyed)
            return;
        foreach (var behaviour in SceneObject.GetComponentsInChildren<UIBehaviour>())
            behaviour.OnCanvasGroupChanged();
    }
}
