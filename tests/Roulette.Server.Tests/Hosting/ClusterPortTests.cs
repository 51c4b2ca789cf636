/*
 * Probes which Orleans clients and silos can connect to a running server. The tests read the
 * actual ports from the server's EndpointOptions, OpenedPorts drops the unused ones, and
 * ClientConnectsAsync tries each and reports only connected or not. A false could also come from a
 * broken server, so the two refusal tests end by creating a match through the API. The others
 * check that servers with certificates of one authority join up, and that clustering or a gateway
 * without a certificate fails the start.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

/// <summary>
/// The cluster ports take no outside client: a client that reached a gateway could call the table grains
/// with any user's identity. Each test starts the real server and points an Orleans client at every port
/// the silo opens.
/// </summary>
public sealed class ClusterPortTests
{
    [Fact]
    public async Task A_single_server_opens_no_gateway_and_its_silo_port_refuses_a_client()
    {
        await using var server = await TestServer.StartAsync();
        var endpoints = server.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;

        // EndpointOptions covers only the Orleans ports, so the port of the HTTP API is appended
        // and probed as well.
        foreach (var port in OpenedPorts(endpoints).Append(server.Server.Port))
        {
            Assert.False(await ClientConnectsAsync(port), $"an outside client was let in on port {port}");
        }
        Assert.Equal(0, endpoints.GatewayPort);
        // The server itself still reaches its tables.
        using var api = server.Client();
        var token = await api.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await api.RpcAsync(token, "createMatchRoulette")).Status);
    }

    [Fact]
    public async Task With_a_silo_certificate_the_silo_port_refuses_clients_without_one_and_with_a_stranger_one()
    {
        var directory = Path.Combine(Path.GetTempPath(), "roulette-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var authority = TestCertificates.Authority("roulette test cluster");
            var silo = TestCertificates.Issue(authority, "silo");
            // Issued by a different authority, so what sets it apart from the silo's own
            // certificate is who signed it.
            var stranger = TestCertificates.Issue(TestCertificates.Authority("someone else"), "intruder");
            var siloFile = Path.Combine(directory, "silo.pfx");
            var authorityFile = Path.Combine(directory, "cluster-ca.pem");
            File.WriteAllBytes(siloFile, silo.Export(X509ContentType.Pfx, "secret"));
            // This export holds the authority's certificate without its private key, which is
            // enough to check a signature.
            File.WriteAllText(authorityFile, authority.ExportCertificatePem());

            await using var server = await TestServer.StartAsync(o =>
            {
                o.SiloCertificate = siloFile;
                o.SiloCertificatePassword = "secret";
                o.SiloCertificateAuthority = authorityFile;
            });
            var endpoints = server.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;

            foreach (var port in OpenedPorts(endpoints).Append(server.Server.Port))
            {
                Assert.False(await ClientConnectsAsync(port), $"a client without a certificate was let in on port {port}");
                // The two probes differ in purpose: the first shows that a plain connection is not
                // accepted, the second that holding some certificate is not enough.
                Assert.False(await ClientConnectsAsync(port, stranger), $"a client with a stranger's certificate was let in on port {port}");
            }
            using var api = server.Client();
            var token = await api.NewPlayerAsync();
            Assert.Equal(HttpStatusCode.OK, (await api.RpcAsync(token, "createMatchRoulette")).Status);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task Two_servers_with_certificates_of_one_authority_form_one_cluster_over_mutual_TLS()
    {
        var directory = Path.Combine(Path.GetTempPath(), "roulette-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            var authority = TestCertificates.Authority("roulette test cluster");
            var authorityFile = Path.Combine(directory, "cluster-ca.pem");
            File.WriteAllText(authorityFile, authority.ExportCertificatePem());
            void Tls(Roulette.Server.Common.ServerOptions o, string name)
            {
                var file = Path.Combine(directory, name + ".pfx");
                // Each server gets its own certificate and file. Only the authority is shared, so
                // trust has to come from it and not from the two certificates being equal.
                File.WriteAllBytes(file, TestCertificates.Issue(authority, name).Export(X509ContentType.Pfx, "secret"));
                o.SiloCertificate = file;
                o.SiloCertificatePassword = "secret";
                o.SiloCertificateAuthority = authorityFile;
            }

            await using var first = await TestServer.StartAsync(o => Tls(o, "first"));
            // The silo port is known only once the first server runs, so the second cannot be
            // configured or started before this.
            var primary = first.Services.GetRequiredService<IOptions<EndpointOptions>>().Value.SiloPort;
            await using var second = await TestServer.StartAsync(o =>
            {
                Tls(o, "second");
                o.PrimarySiloPort = primary;
            });

            // Asked through the first server, so a second one that had formed a cluster of its own
            // would leave the count at 1.
            var hosts = await first.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true).WaitAsync(TestServer.Limit);
            Assert.Equal(2, hosts.Count);
        }
        finally
        {
            // The servers are disposed on leaving the try block, the second before the first, so
            // the certificate files outlast both.
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task A_cluster_without_a_silo_certificate_does_not_start()
    {
        var error = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(o =>
        {
            // No Redis has to answer here: the message must name the missing option, so a mere
            // connection failure would not satisfy the test.
            o.Clustering = "redis://127.0.0.1:1";
        }));
        Assert.Contains("--silo-certificate", error.Message);
    }

    [Fact]
    public async Task A_gateway_port_without_a_silo_certificate_does_not_start()
    {
        // The port has to be above 0, which stands for no gateway, and free, so that a port clash
        // is not what fails the start.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(o => o.GatewayPort = FreePortForTest()));
        Assert.Contains("--gateway-port", error.Message);
    }

    private static int FreePortForTest() => global::Roulette.Server.Hosting.FreePort.Pick();

    /// <summary>
    /// Longer than the 5 second Orleans timeouts set below, so those can run out first. The wait
    /// around the start adds 2 seconds more, 8 in all, in case the start does not react to its
    /// token.
    /// </summary>
    private static readonly TimeSpan _connectLimit = TimeSpan.FromSeconds(6);

    /// <summary>
    /// With GatewayPort 0 and SiloPort 5000 this yields only 5000; two equal ports are probed once.
    /// </summary>
    private static IEnumerable<int> OpenedPorts(EndpointOptions endpoints) =>
        new[] { endpoints.GatewayPort, endpoints.SiloPort }.Where(p => p > 0).Distinct();

    /// <summary>
    /// Whether an Orleans client of the server's cluster gets connected through the port. A silo port answers a
    /// client's handshake with nothing, so a client still unconnected after <see cref="_connectLimit"/> was refused.
    /// </summary>
    private static async Task<bool> ClientConnectsAsync(int port, X509Certificate2? certificate = null)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.UseOrleansClient(client =>
        {
            client.UseStaticClustering(new IPEndPoint(IPAddress.Loopback, port));
            client.Configure<ClusterOptions>(c =>
            {
                // The client names the server's own cluster, so a refusal cannot be put down to
                // mismatched ids.
                c.ClusterId = "roulette";
                c.ServiceId = "roulette";
            });
            client.Configure<ClientMessagingOptions>(m => m.ResponseTimeout = TimeSpan.FromSeconds(5));
            client.Configure<ConnectionOptions>(c => c.OpenConnectionTimeout = TimeSpan.FromSeconds(5));
            // Answering false gives up after the first failed attempt, so the start fails instead
            // of trying again until the limit.
            client.UseConnectionRetryFilter((_, _) => Task.FromResult(false));
            if (certificate is not null)
            {
                // The client accepts whatever certificate the silo shows, so a failed handshake is
                // not caused by the client's own distrust.
                client.UseTls(certificate, tls => tls.AllowAnyRemoteCertificate());
            }
        });
        using var host = builder.Build();
        using var limit = new CancellationTokenSource(_connectLimit);
        try
        {
            await host.StartAsync(limit.Token).WaitAsync(_connectLimit + TimeSpan.FromSeconds(2));
            return true;
        }
        catch (Exception)
        {
            // Timeout, reset connection and TLS error all count as refused; the caller cannot tell
            // them apart.
            return false;
        }
        finally
        {
            // The stop also runs after a failed start and needs a fresh token, because the first
            // may have expired. An exception leaving this block would replace the result, so those
            // other than TimeoutException are dropped.
            using var stop = new CancellationTokenSource(TestServer.Limit);
            try
            {
                await host.StopAsync(stop.Token);
            }
            catch (Exception e) when (e is not TimeoutException)
            {
            }
        }
    }
}
