namespace Version;

/// <summary>The tracking-permission step: nothing to ask on this platform.</summary>
public sealed class CheckATTManager : VersionStepBase
{
    public override void Start()
    {
        VersionManager.Instance.FindView<VersionView>()?.HideLoading();
        FinishStep();
    }
}
