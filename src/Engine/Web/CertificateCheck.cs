using System.Net.Security;

namespace Engine;

/// <summary>What a certificate handler is asked about: the server's certificate, the host, and what the platform's own checks found.</summary>
public sealed record CertificateCheck(byte[] Certificate, string Host, SslPolicyErrors PlatformErrors)
{
    /// <summary>True when the platform's chain and host-name checks accept the certificate.</summary>
    public bool PlatformAccepts => PlatformErrors == SslPolicyErrors.None;
}
