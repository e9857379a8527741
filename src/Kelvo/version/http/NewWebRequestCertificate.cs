using Engine;

namespace Version;

/// <summary>The certificate handler of every start-up request and file transfer: it trusts exactly what the platform's chain and host-name checks trust.</summary>
public sealed class NewWebRequestCertificate : CertificateHandler
{
    public override bool ValidateCertificate(CertificateCheck check) => check.PlatformAccepts;
}
