/*
 * Checks how RemoteGameServices stores, finds, sets aside and replaces the player id and secret it
 * keeps in a file in its data folder. Tests sign in through ClientHarness, then read the file with
 * Stored and the server's side with Players, Knows or Registrations. ContractServer serves where a
 * test must make the server forget its players or look at the requests it got. Disposing a client
 * and signing in another on the same harness acts out a restart, so a player count that stays at 1
 * means the stored identity was used again.
 */
using System.Text.Json;
using Huehop.Engine;
using Huehop.Platform.Remote;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Tests;

/// <summary>The install's identity on a server: kept per server, never thrown away, never read through a link, replaced when asked.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialsTests : IDisposable
{
    private readonly ClientHarness _a = new();

    public void Dispose() => _a.Dispose();

    private string CredentialsPath => Path.Combine(_a.Folder, RemoteGameServices.CredentialsFileName);

    /// <summary>
    /// Counts the rows in the server's own database file. Pooling is off so that disposing the
    /// connection really closes the file instead of keeping it open in a pool.
    /// </summary>
    private static long Players(RunningServer s)
    {
        using var db = new SqliteConnection($"Data Source={s.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The root object is itself one server's entry, and an optional "others" array holds the rest.
    /// Single throws on no match or on two, so each call also checks that the server has exactly
    /// one entry. The match is an exact string comparison, so callers pass the form
    /// ServerAddress.Origin gives.
    /// </summary>
    private static (string id, string secret) Stored(string path, string server)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var entries = new List<JsonElement> { doc.RootElement };
        if (doc.RootElement.TryGetProperty("others", out var others)) entries.AddRange(others.EnumerateArray());
        var e = entries.Single(x => x.GetProperty("server").GetString() == server);
        return (e.GetProperty("playerId").GetString()!, e.GetProperty("secret").GetString()!);
    }

    public static TheoryData<string, string, bool> Spellings => new()
    {
        { "http://127.0.0.1:5391", "http://localhost:5391/", true },
        { "http://[::1]:5391/", "http://LOCALHOST:5391", true },
        { "HTTPS://Scores.Example.org:443/", "https://scores.example.org", true },
        { "http://localhost:80/", "http://127.0.0.1", true },
        { "https://scores.example.org/huehop", "https://scores.example.org/huehop/", true },
        { "http://127.0.0.1:5391", "http://127.0.0.1:5392", false },
        { "http://localhost:5391", "https://localhost:5391", false },
        { "https://scores.example.org/a/", "https://scores.example.org/b/", false },
        { "http://127.0.0.2:5391", "http://127.0.0.1:5391", false },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Spellings_of_one_server_share_one_origin(string one, string other, bool same)
    {
        Assert.True(ServerAddress.TryParse(one, out var a, out _));
        Assert.True(ServerAddress.TryParse(other, out var b, out _));
        Assert.Equal(same, ServerAddress.Origin(a) == ServerAddress.Origin(b));
    }

    [Fact]
    public async Task Another_spelling_of_the_address_is_the_same_player()
    {
        await using var s = await RunningServer.Start();
        int port = s.Address.Port;
        var first = _a.SignedIn(new Uri($"http://127.0.0.1:{port}"));
        first.Dispose();
        _a.SignedIn(new Uri($"http://localhost:{port}/"));
        // A second row would mean the localhost spelling was not matched to the stored entry and
        // the install registered again.
        Assert.Equal(1, Players(s));
    }

    [Fact]
    public async Task A_one_server_file_of_earlier_versions_is_read_and_kept_beside_a_second_servers_credentials()
    {
        await using var one = await RunningServer.Start();
        await using var two = await RunningServer.Start();
        var first = _a.SignedIn(one.Address);
        var (id, secret) = Stored(CredentialsPath, ServerAddress.Origin(one.Address));
        first.Dispose();
        // What earlier versions wrote: one object naming the address as the player gave it.
        File.WriteAllText(CredentialsPath, JsonSerializer.Serialize(new { server = one.Address.AbsoluteUri, playerId = id, secret }));

        // Server two comes first, so its entry has to be added to a file still in the old shape.
        // The two sign-ins after it show that both entries are found again.
        _a.SignedIn(two.Address).Dispose();
        _a.SignedIn(one.Address).Dispose();
        _a.SignedIn(two.Address).Dispose();

        // Each server saw two sign-ins but holds one player, so neither had to register the
        // install twice.
        Assert.Equal((1L, 1L), (Players(one), Players(two)));
        Assert.Equal((id, secret), Stored(CredentialsPath, ServerAddress.Origin(one.Address)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialsPath));
    }

    [Fact]
    public void A_refusal_keeps_the_old_credentials_beside_the_file_and_renaming_them_back_restores_the_player()
    {
        using var server = new ContractServer();
        var first = _a.SignedIn(server.Address);
        byte[] before = File.ReadAllBytes(CredentialsPath);
        var (oldId, oldSecret) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));
        first.Dispose();

        // From here the server answers the stored credentials with 401. SignedIn still has to
        // succeed, which it can only do by registering a new player.
        server.Forget();
        _a.SignedIn(server.Address).Dispose();
        string kept = Assert.Single(Directory.GetFiles(_a.Folder, RemoteGameServices.CredentialsFileName + RemoteGameServices.RejectedSuffix + "*"));
        Assert.Matches(@"\.rejected-\d{8}T\d{6}Z$", kept);
        // The kept file must match byte for byte, since renaming it back is the whole way to
        // recover the player.
        Assert.Equal(before, File.ReadAllBytes(kept));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        Assert.Contains(_a.Lines, l => l.Contains(kept) && l.Contains("rename that file to " + RemoteGameServices.CredentialsFileName));
        Assert.NotEqual(oldId, Stored(CredentialsPath, ServerAddress.Origin(server.Address)).id);
        // One registration for the first sign-in and one after the refusal.
        Assert.Equal(2, server.Registrations);

        // The old database is back: following the log's advice makes this install the old player again.
        server.Remember();
        // The new player's file already has this name, so the move must overwrite it.
        File.Move(kept, CredentialsPath, overwrite: true);
        _a.SignedIn(server.Address).Dispose();
        // Still 2: the restored credentials were accepted without a third registration.
        Assert.Equal(2, server.Registrations);
        Assert.Equal((oldId, oldSecret), Stored(CredentialsPath, ServerAddress.Origin(server.Address)));
    }

    [Fact]
    public void A_refusal_from_one_server_leaves_the_other_servers_credentials_in_the_file()
    {
        using var one = new ContractServer();
        using var two = new ContractServer();
        _a.SignedIn(one.Address).Dispose();
        _a.SignedIn(two.Address).Dispose();
        // Read while the file holds both servers' entries, to compare after server one's entry has
        // been replaced.
        var kept = Stored(CredentialsPath, ServerAddress.Origin(two.Address));

        one.Forget();
        _a.SignedIn(one.Address).Dispose();
        _a.SignedIn(two.Address).Dispose();
        Assert.Equal(kept, Stored(CredentialsPath, ServerAddress.Origin(two.Address)));
        // Only server one, which forgot its player, registers a second time.
        Assert.Equal((2, 1), (one.Registrations, two.Registrations));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_before_the_install_registers_again()
    {
        using var server = new ContractServer();
        // Written before any client exists, so the single registration counted below is the one
        // that follows the unreadable file.
        File.WriteAllText(CredentialsPath, "{ not json");
        _a.SignedIn(server.Address).Dispose();
        string kept = Assert.Single(Directory.GetFiles(_a.Folder, RemoteGameServices.CredentialsFileName + RemoteGameServices.RejectedSuffix + "*"));
        Assert.Equal("{ not json", File.ReadAllText(kept));
        Assert.Equal(1, server.Registrations);
    }

    /// <summary>
    /// The link points at an existing file in one case and at nothing in the other. The second
    /// would show a client that creates a file through the link.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_linked_credentials_file_is_refused_and_what_it_points_at_is_never_touched(bool targetExists)
    {
        using var server = new ContractServer();
        string target = Path.Combine(_a.Folder, "elsewhere.json");
        const string content = """{"server":"http://localhost:1/","playerId":"p","secret":"s"}""";
        if (targetExists)
        {
            File.WriteAllText(target, content);
            // These bits are rw-r--r--, wider than the owner-only mode the client gives its own
            // file, so a mode changed through the link would show.
            File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        }
        File.CreateSymbolicLink(CredentialsPath, target);

        var s = _a.Create(server.Address);
        Assert.False(_a.Call<bool>(s.Authenticate));
        Assert.Contains(_a.Lines, l => l.Contains("symbolic link") && l.Contains(CredentialsPath));
        // A link target is still reported, so the link was not replaced by an ordinary file.
        Assert.NotNull(new FileInfo(CredentialsPath).LinkTarget);
        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists)
        {
            Assert.Equal(content, File.ReadAllText(target));
            Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
        }
        // The client must stop before the network: it neither registers a new player nor presents
        // the credentials behind the link.
        Assert.Equal(0, server.Registrations);
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/v1/players/me", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_secret_replaces_the_old_one_in_the_file_and_the_old_one_stops_working()
    {
        using var server = new ContractServer();
        var s = _a.SignedIn(server.Address);
        var (id, oldSecret) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));

        Assert.True(_a.Call<bool>(s.RotateSecret));
        var (sameId, newSecret) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));
        Assert.Equal(id, sameId);
        Assert.NotEqual(oldSecret, newSecret);
        // The file and the server must agree on the new secret; otherwise the next start could not
        // sign in as this player.
        Assert.True(server.Knows(id, newSecret));
        Assert.False(server.Knows(id, oldSecret));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialsPath));
        // No temporary file may stay behind, as it could hold a copy of a secret.
        Assert.Empty(Directory.GetFiles(_a.Folder, "*.tmp"));
        Assert.DoesNotContain(_a.Lines, l => l.Contains(newSecret) || l.Contains(oldSecret));
        s.Dispose();

        // A new client knows only what is in the file. The server refuses the old secret by now,
        // so no further registration means the new one was stored.
        _a.SignedIn(server.Address);
        Assert.Equal(1, server.Registrations);
    }

    [Fact]
    public void Asked_at_start_the_secret_is_replaced_once_after_the_sign_in()
    {
        using var server = new ContractServer();
        _a.SignedIn(server.Address).Dispose();
        var (id, oldSecret) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));

        // Built by hand because the harness's Create does not pass this option. The harness does
        // not track it either, so the finally block disposes it.
        var s = new RemoteGameServices(server.Address, _a.Folder, _a.Rt.MainThread, _a.Log, rotateSecretAtSignIn: true);
        try
        {
            s.Initialize(s.BuildConfiguration(true));
            s.Activate();
            Assert.True(_a.Call<bool>(s.Authenticate));
            Assert.True(_a.Call<bool>(s.Authenticate));
        }
        finally
        {
            s.Dispose();
        }
        var (_, newSecret) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));
        Assert.NotEqual(oldSecret, newSecret);
        Assert.True(server.Knows(id, newSecret));
        // Two sign-ins but a single request for a new secret: the option acts once per client, not
        // at each Authenticate.
        Assert.Single(server.Requests, r => r.Path == "/v1/players/me/secret");
    }

    [Fact]
    public void A_new_secret_that_cannot_be_stored_is_used_for_the_session_and_stored_once_the_folder_is_back()
    {
        using var server = new ContractServer();
        var s = _a.SignedIn(server.Address);
        var (id, _) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));
        string saved = _a.Folder + ".saved";
        Directory.Move(_a.Folder, saved);
        // With a plain file in the folder's place, nothing can be written below that path, nor can
        // the folder be created again.
        File.WriteAllText(_a.Folder, "a file where the data folder was");
        try
        {
            Assert.True(_a.Call<bool>(s.RotateSecret));
            Assert.Contains(_a.Lines, l => l.Contains("could not store the new secret"));
            Assert.True(_a.Call<bool>(s.Authenticate)); // the new secret, from memory
        }
        finally
        {
            // The file has to go before the folder can take its name back. This runs even when an
            // assertion fails, so the harness finds its folder to delete.
            File.Delete(_a.Folder);
            Directory.Move(saved, _a.Folder);
        }
        // This sign-in is what gets the pending secret written. The folder came back with the old
        // secret in its file, so Knows holds below only if the file was rewritten.
        Assert.True(_a.Call<bool>(s.Authenticate));
        var (_, stored) = Stored(CredentialsPath, ServerAddress.Origin(server.Address));
        Assert.True(server.Knows(id, stored));
        s.Dispose();
        _a.SignedIn(server.Address);
        Assert.Equal(1, server.Registrations);
    }

    [Fact]
    public void Signed_out_no_new_secret_is_asked_for()
    {
        using var server = new ContractServer();
        var s = _a.Create(server.Address);
        Assert.False(_a.Call<bool>(s.RotateSecret));
        // Creating and activating a client sends nothing, so an empty list shows the rotation was
        // refused inside the client.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Against_the_real_server_a_rotation_either_replaces_the_secret_or_leaves_the_old_one_working()
    {
        await using var real = await RunningServer.Start();
        var s = _a.SignedIn(real.Address);
        var (id, oldSecret) = Stored(CredentialsPath, ServerAddress.Origin(real.Address));
        bool rotated = _a.Call<bool>(s.RotateSecret);
        var (sameId, secret) = Stored(CredentialsPath, ServerAddress.Origin(real.Address));
        Assert.Equal(id, sameId);
        // Either outcome passes, but the answer must match the file: true exactly when the stored
        // secret changed.
        Assert.Equal(rotated, secret != oldSecret);
        s.Dispose();
        _a.SignedIn(real.Address);
        Assert.Equal(1, Players(real));
    }

    [Fact]
    public void Names_from_a_server_are_held_to_the_players_name_length_and_rows_to_the_count_asked()
    {
        using var server = new ContractServer();
        string huge = new('W', 180_000);
        // The emoji takes two UTF-16 units and ends exactly at the length limit, and "tail" pushes
        // the name over it. Cutting one unit short of the limit to fit the ellipsis would split
        // the pair.
        string withPair = new string('x', RemoteGameServices.MaxPlayerNameLength - 2) + "\U0001F600" + "tail";
        server.LeaderboardRows = string.Join(",", Enumerable.Range(1, 12).Select(i =>
            JsonSerializer.Serialize(new { rank = i, playerName = i == 2 ? withPair : i == 3 ? "ann" : huge, score = 100 - i, reportedUtc = DateTime.UtcNow })));
        var s = _a.SignedIn(server.Address);
        var (ok, page) = _a.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard("CgkIhighscore00001", 10, d));
        Assert.True(ok);
        // The server sends 12 rows whatever the count, so the client itself has to cut the page to
        // 10.
        Assert.Equal(10, page!.Top.Count);
        Assert.All(page.Top, e => Assert.True(ServiceNames.IsValid(e.PlayerName, RemoteGameServices.MaxPlayerNameLength), e.PlayerName));
        // A plain name keeps one unit less than the limit, and the ellipsis fills the last place.
        Assert.Equal(new string('W', RemoteGameServices.MaxPlayerNameLength - 1) + "\u2026", page.Top[0].PlayerName);
        // Here the whole emoji is dropped, so the result is one unit shorter than the limit
        // instead of ending in half a pair.
        Assert.Equal(new string('x', RemoteGameServices.MaxPlayerNameLength - 2) + "\u2026", page.Top[1].PlayerName);
        Assert.Equal("ann", page.Top[2].PlayerName);
    }
}
