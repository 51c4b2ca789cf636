using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Roulette.Bench.Cluster;

/// <summary>
/// What the processes of one cluster share, written to a temporary directory: an authority that signs each
/// silo's certificate (silo traffic is mutual TLS), and one token signing key in every process's data directory,
/// so a token signed by one process is good at the others. Deleted on dispose.
/// </summary>
internal sealed class ClusterSecrets : IDisposable
{
    private readonly X509Certificate2 _authority;
    private readonly RSA _authorityKey;
    private readonly string _signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
    private readonly IDisposable _leftover;

    public ClusterSecrets()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("roulette-bench-secrets-").FullName;
        var directory = Directory;
        _leftover = Leftovers.Track(() => Leftovers.DeleteDirectory(directory));
        _authorityKey = RSA.Create(2048);
        var request = new CertificateRequest("CN=roulette bench cluster", _authorityKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        _authority = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        AuthorityFile = Path.Combine(Directory, "cluster-ca.pem");
        File.WriteAllText(AuthorityFile, _authority.ExportCertificatePem());
    }

    public string Directory { get; }

    public string AuthorityFile { get; }

    /// <summary>A certificate with its key (one PEM file) for silo <paramref name="index"/>, signed by the authority.</summary>
    public string SiloCertificate(int index)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN=silo{index}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false));
        var serial = RandomNumberGenerator.GetBytes(12);
        using var issued = request.Create(_authority, _authority.NotBefore, _authority.NotAfter, serial);
        var path = Path.Combine(Directory, $"silo{index}.pem");
        File.WriteAllText(path, issued.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());
        return path;
    }

    /// <summary>A data directory for process <paramref name="index"/>, holding the shared signing key.</summary>
    public string DataDirectory(int index)
    {
        var path = Path.Combine(Directory, $"data{index}");
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(path);
        }
        else
        {
            // The server keeps its key readable by its owner only.
            System.IO.Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        File.WriteAllText(Path.Combine(path, "token-signing.key"), _signingKey);
        return path;
    }

    public void Dispose()
    {
        _leftover.Dispose();
        _authority.Dispose();
        _authorityKey.Dispose();
        Leftovers.DeleteDirectory(Directory);
    }
}
