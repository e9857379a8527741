using System.Globalization;
using Engine;
using Kelvo;
using Kelvo.Network;
using Kelvo.Timer;

namespace Version;

/// <summary>
/// The resource update step: with an update available it downloads the changed files on parallel lanes,
/// showing the progress and the sizes every 0.5 s; a failed transfer stops every lane and opens the
/// update-error pop-up, whose retry selects again (completed files are recorded and skipped). When the
/// application quits mid-update, the transfers stop and keep their temporary files for the next start.
/// </summary>
public sealed class UpdateResourceManager : VersionStepBase
{
    private VersionView? m_View;
    private UpdateResource? m_UpdateResource;
    private long m_PreDownloadSize;
    private double m_PreTickTime;

    public UpdateResourceManager()
    {
        NetworkMessage.AddEvent(NetworkDefine.UPDATE_EXCEPTION, OnException);
    }

    public override void Start()
    {
        var manager = VersionManager.Instance;
        m_View = manager.FindView<VersionView>();
        m_View?.ShowLoading();
        m_View?.SetProgress(0f);
        m_View?.SetTip(VersionManager.Localize("loading_c_3"));
        var environment = VersionEnvironment.Instance;
        switch (environment.UpdateState)
        {
            case VersionEnvironment.STATE_COERCE_UPDATE:
                manager.PopForceUpdate();
                break;
            case VersionEnvironment.STATE_HOT_UPDATE:
                BeginDownloads(environment);
                break;
            default:
                m_View?.SetProgress(1f);
                FinishStep();
                break;
        }
    }

    /// <summary>The lanes of a run: two transfers per processor.</summary>
    public static int LaneCount => AppConfig.NormalThreadCount > 0 ? AppConfig.NormalThreadCount : 2 * Environment.ProcessorCount;

    private void BeginDownloads(VersionEnvironment environment)
    {
        m_PreDownloadSize = 0;
        m_PreTickTime = Time.RealtimeSinceStartupAsDouble;
        m_UpdateResource = new UpdateResource();
        Application.Quitting += OnQuitting;
        m_UpdateResource.Start(environment.data, LaneCount);
        KelvoTimer.AddClock(this, OnClock, m_ClockTime, false);
    }

    private void OnClock(float _)
    {
        var update = m_UpdateResource;
        if (update == null)
            return;
        long size = update.GetCurrentDownloadSize();
        double now = Time.RealtimeSinceStartupAsDouble;
        double elapsed = now - m_PreTickTime;
        long speed = elapsed > 0 ? (long)((size - m_PreDownloadSize) / elapsed) : 0;
        m_PreDownloadSize = size;
        m_PreTickTime = now;
        if (update.DownloadAllSize <= 0)
        {
            m_View?.SetProgress(1f);
        }
        else
        {
            m_View?.SetProgress(size / (float)update.DownloadAllSize);
            m_View?.SetTip(ProgressText(update.DownloadAllSize, size, speed));
        }
        if (update.FinishCount >= update.AllCount)
        {
            Drop(update, keepPartial: false);
            FinishStep();
        }
    }

    /// <summary>The localised "loading_c_4" with the total, the current size and the speed ({0}, {1}, {2}).</summary>
    public static string ProgressText(long total, long current, long speed)
    {
        string format = VersionManager.Localize("loading_c_4");
        string[] sizes = [SizeText.Format(total), SizeText.Format(current), SizeText.Format(speed)];
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, sizes[0], sizes[1], sizes[2]);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", sizes);
        }
    }

    private void OnException(int connectId)
    {
        var update = m_UpdateResource;
        if (update == null)
            return;
        Drop(update, keepPartial: false);
        ExitStep();
        VersionManager.Instance.PopUpdateError();
    }

    private void OnQuitting()
    {
        if (m_UpdateResource is { } update)
            Drop(update, keepPartial: true);
    }

    private void Drop(UpdateResource update, bool keepPartial)
    {
        if (keepPartial)
            update.SuspendAllDownload();
        else
            update.StopAllDownload();
        m_UpdateResource = null;
        Application.Quitting -= OnQuitting;
    }
}
