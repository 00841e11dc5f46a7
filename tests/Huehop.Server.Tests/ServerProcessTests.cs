/*
 * Starts the server binary through ServerProcess and judges it from outside, by its health
 * endpoint, exit code, console text and the files it leaves. One test holds far more idle
 * connections open than the process may have files and checks that another address is still
 * served. The other prepares five kinds of unusable database and expects a single error line and
 * an untouched folder. Each test works in a temporary folder of its own, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Tests;

/// <summary>The server binary as an operator starts it: under a low file limit and a flood, and with databases it must refuse.</summary>
[Trait("Category", "Window")]
public sealed class ServerProcessTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-server-process-" + Guid.NewGuid().ToString("N"));

    public ServerProcessTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static async Task<HttpStatusCode?> Health(int port)
    {
        // A fresh connection every time, so each check goes through accepting as a new player's would.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/v1/health");
        request.Headers.ConnectionClose = true;
        // A refused, broken or timed-out request becomes null, so a caller comparing with OK fails
        // on the status instead of on an exception.
        try { return (await http.SendAsync(request)).StatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }

    [Fact]
    public async Task Idle_connections_from_one_address_past_the_file_limit_neither_kill_the_server_nor_keep_others_out()
    {
        const int fileLimit = 1024;
        const int floodSize = 2000;
        int port = RunningServer.FreePort();
        using var server = ServerProcess.Start(fileLimit, "--db", Path.Combine(_folder, "server.db"), "--urls", $"http://127.0.0.1:{port}");
        await server.WaitForOutput("listening on", StartTimeout);
        Assert.Equal(HttpStatusCode.OK, await Health(port));

        // The flood comes from another loopback address, as it would from another machine; it sends nothing.
        var flood = new List<Socket>();
        try
        {
            // Port 0 lets the system pick a source port for each socket, while the fixed address
            // makes the flood tell apart from the health checks, which come from 127.0.0.1.
            var from = new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0);
            var connects = new List<Task>();
            for (int i = 0; i < floodSize; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Bind(from);
                flood.Add(s);
                connects.Add(s.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(5)));
            }
            // Single connects may fail or time out without failing the test. WhenAll returns only
            // once every connect has ended, so the count below is final: more than 1024 of the
            // 2000 must have succeeded.
            try { await Task.WhenAll(connects); } catch (Exception e) when (e is SocketException or TimeoutException) { }
            Assert.True(connects.Count(t => t.IsCompletedSuccessfully) > fileLimit, "the flood reached past the file limit");

            // The flood's sockets are still open here, so these five checks, 200 ms apart, show
            // that another address gets in during the flood. The check after the finally block
            // covers the time after it.
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await Health(port));
                await Task.Delay(200);
            }
            Assert.False(server.HasExited, server.Stderr);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
        await Task.Delay(500);
        Assert.Equal(HttpStatusCode.OK, await Health(port));
        Assert.False(server.HasExited, server.Stderr);
        Assert.Contains("file limit (ulimit -n) is 1024", server.Stdout);
        Assert.Contains("connections refused: 127.0.0.2", server.Stdout);
    }

    public static TheoryData<string> BadDatabases => new() { "junk", "folder", "unreachable", "foreign", "newer schema" };

    [Theory]
    [MemberData(nameof(BadDatabases))]
    public void A_database_that_cannot_be_used_gives_one_line_and_exit_1_and_is_left_as_it_was(string what)
    {
        string db = Path.Combine(_folder, "server.db");
        switch (what)
        {
            case "junk":
                // The bytes run 0, 37, 74 and so on, so the file cannot begin with the header of
                // an SQLite database.
                File.WriteAllBytes(db, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "folder":
                Directory.CreateDirectory(db);
                break;
            case "unreachable":
                File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where a folder should be");
                // The parent of this path is a plain file, so the database can be neither opened
                // nor created there.
                db = Path.Combine(_folder, "blocker", "server.db");
                break;
            case "foreign":
                // A valid SQLite file with someone else's table in it, so it opens without error
                // and has to be recognised by its contents.
                MakeDatabase(db, "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('someone else''s');");
                break;
            default:
                // As a newer server would leave it, in the rollback journal mode a header change would show.
                MakeDatabase(db, "CREATE TABLE schema_version (version BIGINT NOT NULL); INSERT INTO schema_version VALUES (99);");
                break;
        }
        // For the folder and the unreachable path there is no file to read, so before stays null
        // and only the folder listing is compared afterwards.
        byte[]? before = File.Exists(db) ? File.ReadAllBytes(db) : null;
        var filesBefore = Directory.GetFileSystemEntries(_folder).Order().ToArray();

        using var server = ServerProcess.Start(null, "--db", db, "--urls", $"http://127.0.0.1:{RunningServer.FreePort()}");
        Assert.True(server.WaitForExit(StartTimeout), "the server kept running on a bad database");

        Assert.Equal(1, server.ExitCode);
        string[] lines = server.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{what}: {server.Stderr}");
        Assert.StartsWith("huehop-server: ", lines[0]);
        Assert.Contains(db, lines[0]);
        Assert.DoesNotContain("Unhandled", server.Stdout + server.Stderr);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(db));
        // The listing also catches new files beside the database, such as a journal, which
        // comparing the database's bytes would miss.
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(_folder).Order().ToArray());
        if (what == "newer schema") Assert.Contains("newer", lines[0]);
    }

    private static void MakeDatabase(string path, string sql)
    {
        // Without pooling, leaving this block really closes the file, so the server finds no other
        // connection on it and the check for a -wal file below sees the final state.
        using (var conn = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = DELETE; " + sql;
            cmd.ExecuteNonQuery();
        }
        Assert.False(File.Exists(path + "-wal"));
    }
}
