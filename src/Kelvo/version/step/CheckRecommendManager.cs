namespace Version;

/// <summary>The recommendation step: when the portal recommends a new package, it waits until the player closes the recommendation.</summary>
public sealed class CheckRecommendManager : VersionStepBase
{
    public override void Start()
    {
        var manager = VersionManager.Instance;
        manager.FindView<VersionView>()?.HideLoading();
        if (VersionEnvironment.Instance.RecommendStatus == 1)
            manager.OpenView<VersionRecommendView>().Init(FinishStep);
        else
            FinishStep();
    }
}
