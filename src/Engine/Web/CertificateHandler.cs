namespace Engine;

/// <summary>
/// Decides whether a server's certificate is trusted for a request. The default accepts exactly what
/// the platform's own chain and host-name validation accepts; override to pin or to add checks.
/// Called on a worker thread during the connection, so overrides must be thread-safe.
/// </summary>
public class CertificateHandler : IDisposable
{
    public virtual bool ValidateCertificate(CertificateCheck check) => check.PlatformAccepts;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
