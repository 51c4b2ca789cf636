/*
 * Reads a silo's certificate, private key and authority from the server options and puts them on
 * the silo's Orleans connections. Load yields null when no silo certificate is set, so its caller
 * must be ready to skip Apply. Apply routes the check of a peer's certificate to IsClusterPeer,
 * which trusts a chain only if it ends at the loaded authority. A setting that cannot be used
 * stops Load with an ArgumentException, before there is anything to apply.
 */
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orleans.Connections.Security;
using Roulette.Server.Common;

namespace Roulette.Server.Hosting;

/// <summary>
/// Mutual TLS between the silos of a cluster: each side shows its own certificate and accepts the other's
/// only when it chains to the cluster's authority. Names are not checked (silos reach each other by the
/// address they announce); the authority is what makes a peer one of ours.
/// </summary>
internal sealed class SiloTls
{
    private readonly X509Certificate2 _certificate;
    private readonly X509Certificate2 _authority;

    private SiloTls(X509Certificate2 certificate, X509Certificate2 authority)
    {
        _certificate = certificate;
        _authority = authority;
    }

    /// <summary>The certificates the settings name, or null when no silo certificate is set.</summary>
    public static SiloTls? Load(ServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.SiloCertificate))
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(options.SiloCertificateAuthority))
        {
            throw new ArgumentException("Setting --silo-certificate-authority is needed with --silo-certificate: it decides which peers are silos of this cluster.");
        }
        // The extension picks the format, ignoring case: "silo.PEM" or "silo.crt" must hold
        // certificate and key together as PEM, while any other name, such as "silo.pfx", is read
        // as PKCS#12 with the configured password.
        var certificate = Read("silo-certificate", options.SiloCertificate, path =>
            path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".crt", StringComparison.OrdinalIgnoreCase)
                ? X509Certificate2.CreateFromPemFile(path)
                : X509CertificateLoader.LoadPkcs12FromFile(path, options.SiloCertificatePassword));
        // A PKCS#12 file can load without a key, and the silo could not then prove itself in a
        // handshake.
        if (!certificate.HasPrivateKey)
        {
            throw new ArgumentException($"Setting --silo-certificate: \"{options.SiloCertificate}\" holds no private key.");
        }
        // Takes the first certificate in the PEM text, so a bundle still gives one authority.
        var authority = Read("silo-certificate-authority", options.SiloCertificateAuthority, path => X509Certificate2.CreateFromPem(File.ReadAllText(path)));
        return new SiloTls(certificate, authority);
    }

    public void Apply(ISiloBuilder silo) => silo.UseTls(_certificate, tls =>
    {
        tls.SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;
        // A silo both opens and accepts connections, so a certificate is demanded in either role.
        tls.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
        tls.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
        tls.RemoteCertificateValidation = (certificate, _, errors) => IsClusterPeer(certificate, errors);
    });

    private bool IsClusterPeer(X509Certificate2? certificate, SslPolicyErrors errors)
    {
        // Of the platform's findings only a missing certificate counts here; the chain built below
        // decides trust.
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            return false;
        }
        using var chain = new X509Chain();
        // In this mode the machine's own root store is ignored and the custom store supplies the
        // roots.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(_authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // No chain fault is tolerated, so an expired peer certificate makes Build return false.
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        if (!chain.Build(certificate))
        {
            return false;
        }
        // The last element is the root: for peer, intermediate, authority it is the third,
        // compared byte for byte.
        var root = chain.ChainElements[^1].Certificate;
        return root.RawDataMemory.Span.SequenceEqual(_authority.RawDataMemory.Span);
    }

    /// <summary>
    /// Turns file, access and parsing failures into one exception that names the setting and path
    /// and keeps the cause; other exceptions pass through.
    /// </summary>
    private static X509Certificate2 Read(string setting, string path, Func<string, X509Certificate2> load)
    {
        try
        {
            return load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            throw new ArgumentException($"Setting --{setting}: \"{path}\" cannot be read as a certificate ({e.Message}).", e);
        }
    }
}
