namespace Version;

/// <summary>The version check: asks the portal for the environment; a required package update stops the flow at its pop-up.</summary>
public sealed class CheckVersionManager : VersionStepBase
{
    public const float QUERY_PROGRESS = 0.6f;

    public override void Start()
    {
        var view = VersionManager.Instance.FindView<VersionView>();
        view?.ShowLoading();
        view?.SetProgress(0f);
        view?.SetTip(VersionManager.Localize("loading_c_1"));
        view?.SetProgress(QUERY_PROGRESS);
        VersionEnvironment.Instance.GetEnvironmentInfo(OnEnvironment);
    }

    private void OnEnvironment()
    {
        if (VersionEnvironment.Instance.UpdateState == VersionEnvironment.STATE_COERCE_UPDATE)
        {
            VersionManager.Instance.PopForceUpdate();
            return;
        }
        VersionManager.Instance.FindView<VersionView>()?.SetProgress(1f);
        FinishStep();
    }
}
