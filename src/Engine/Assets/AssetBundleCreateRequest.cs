namespace Engine;

/// <summary>
/// An asynchronous bundle open: the file is read and checked on a worker thread, and the bundle is
/// made and registered on the main thread at the start of the next frame after that.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<BundleContent> m_Work;
    private readonly string m_Description;

    internal AssetBundleCreateRequest(Func<BundleContent> open, string description)
    {
        m_Description = description;
        m_Work = Task.Run(open);
        Start();
    }

    /// <summary>The opened bundle once done; null before, and when the open failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    private protected override bool TryFinish()
    {
        if (!m_Work.IsCompleted)
            return false;
        if (m_Work.IsCompletedSuccessfully)
        {
            AssetBundle = AssetBundle.Register(m_Work.Result);
            return true;
        }
        var error = m_Work.Exception?.GetBaseException();
        AssetBundle.ReportOpenFailure(m_Description, error);
        return true;
    }
}
