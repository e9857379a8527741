using Kelvo;

namespace Version;

/// <summary>The repair menu: repair (download everything again and restart), clear the cache, and the log button.</summary>
public sealed class RepairView : PopViewBase
{
    public const string PANEL = "data/ui/panel/version/RepairPanel";

    public RepairView() : base(PANEL, true)
    {
        OnClick("BtnRepair", OnRepairClick);
        OnClick("BtnClearCache", OnClearCacheClick);
        OnClick("BtnUploadLog", OnUploadLogClick);
    }

    public void Init()
    {
    }

    /// <summary>Asks first; the confirm repairs and restarts the game.</summary>
    public void OnRepairClick() => Pop("login_c_90", () =>
    {
        VersionManager.DoRepair();
        KelvoLuaHelper.RestartGame();
    });

    public void OnClearCacheClick()
    {
        VersionManager.DoClearCache();
        Pop("login_c_88", null);
    }

    /// <summary>Logs are not uploaded from here; the pop-up says so ("login_c_89") and nothing is sent.</summary>
    public void OnUploadLogClick() => Pop("login_c_89", null);

    private static void Pop(string contentKey, Action? confirm) =>
        VersionManager.Instance.OpenView<VersionPopView>().Init(VersionManager.Localize("common_c_3"), VersionManager.Localize(contentKey),
            VersionManager.Localize("loading_c_6"), null, confirm, null, hideClose: false, notClose: false);
}
