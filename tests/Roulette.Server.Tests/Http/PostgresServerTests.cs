/*
 * Runs sign-in, storage, coin RPCs, loss limits and logout over HTTP against a server whose
 * database is PostgreSQL. Each test asks the shared fixture for a new database, starts its own
 * server on it and drives that server through one HTTP client. The steps within a test build on
 * each other: a balance or limit checked late is the result of the calls before it, so they can't
 * be reordered freely.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Http;

/// <summary>The whole server on PostgreSQL, where the server binaries are installed.</summary>
public sealed class PostgresServerTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    [PostgresFact]
    public async Task Sign_in_storage_and_coin_rpcs_work_on_postgres()
    {
        var database = await postgres.NewDatabaseAsync().WaitAsync(TestServer.Limit);
        await using var server = await TestServer.StartAsync(o => o.Database = database);
        using var client = server.Client();

        var device = "device-" + Guid.NewGuid().ToString("N");
        // Four sign-ins for one unseen device id run at once and race to create the account.
        // Exactly one may report created; the others must find that account and answer normally.
        var signIns = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.DeviceAsync(device, create: true)));
        Assert.Equal(1, signIns.Count(a => a.Json.GetProperty("created").GetBoolean()));
        var token = signIns[0].Json.GetProperty("token").GetString()!;

        // Six collections race for the same chips and only one may be paid. The balance checks
        // below rest on that: 5500 + 200 = 5700.
        var collected = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.RpcAsync(token, "collect_free_chips", "collect_free_chips")));
        Assert.Equal("5500", Assert.Single(collected, a => a.Status == HttpStatusCode.OK).Text);

        Assert.Equal("5700", (await client.RpcAsync(token, "watchads", "{\"Value\":\"200\"}")).Text);
        Assert.Equal("5700", (await client.RpcAsync(token, "UpdatePlayerProfileFlag", "{\"FlagName\":\"canada\"}")).Text);
        var userId = (await client.ProfileAsync(token)).UserId;
        var flags = await AccountAndStorageTests.Bundles(client, token, "Flags", "flags", userId);
        Assert.Equal("Selected", flags["canada"]);

        var email = $"pg{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.OK, (await client.EmailAsync(email, "goodpassword", create: true)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.EmailAsync(email, "badpassword", create: false)).Status);
    }

    [PostgresFact]
    public async Task Loss_limits_round_history_and_logout_work_on_postgres()
    {
        var database = await postgres.NewDatabaseAsync().WaitAsync(TestServer.Limit);
        await using var server = await TestServer.StartAsync(o => o.Database = database);
        using var client = server.Client();
        var token = await client.NewPlayerAsync();

        var lowered = await client.SendAsync(HttpMethod.Put, "v1/account/loss-limit", "{\"limit\": 500}", ApiClient.Bearer(token));
        Assert.Equal((HttpStatusCode.OK, 500), (lowered.Status, lowered.Json.GetProperty("limit").GetInt32()));
        // Null asks for no limit, which is looser than 500, so 500 stays in force and the removal
        // waits. GetProperty throws when pending_limit is absent, so a JSON null here means a
        // waiting removal, not the lack of one.
        var raised = await client.SendAsync(HttpMethod.Put, "v1/account/loss-limit", "{\"limit\": null}", ApiClient.Bearer(token));
        Assert.Equal(500, raised.Json.GetProperty("limit").GetInt32());
        Assert.Equal(JsonValueKind.Null, raised.Json.GetProperty("pending_limit").ValueKind);
        var read = await client.SendAsync(HttpMethod.Get, "v1/account/loss-limit", null, ApiClient.Bearer(token));
        Assert.Equal((500, 0), (read.Json.GetProperty("limit").GetInt32(), read.Json.GetProperty("day_loss").GetInt32()));

        var rounds = await client.SendAsync(HttpMethod.Get, "v1/rounds?limit=5", null, ApiClient.Bearer(token));
        Assert.Equal(HttpStatusCode.OK, rounds.Status);

        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Post, "v1/auth/logout", null, ApiClient.Bearer(token))).Status);
        // The clock has not moved, so the token is refused because of the logout and not its age.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.AccountAsync(token)).Status);
    }
}
