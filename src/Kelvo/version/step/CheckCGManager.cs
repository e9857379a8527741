using Kelvo;

namespace Version;

/// <summary>The opening-video step: on the first start the video plays, in landscape, while the later steps run.</summary>
public sealed class CheckCGManager : VersionStepBase
{
    public const string VIDEO = "cg1";

    public override void Start()
    {
        var manager = VersionManager.Instance;
        manager.FindView<VersionView>()?.HideLoading();
        if (!PlayerPrefsHelper.GetBool(PlayerPrefsConst.FIRST_CGSHOW, false))
            manager.OpenView<VideoView>().Init(VIDEO, false, true, () => manager.OnVersionMessage(VersionManager.CG_END_MESSAGE));
        FinishStep();
    }
}
