/*
 * Plays the start-up version check from the text a server publishes to the sign the player sees. A
 * test starts a loopback server, builds the game with Game, drives frames with RunCheck, and then
 * reads the outcome from the pair of objects on NetManager, from its two flags and from the
 * runtime's log. The manager, CheckVersionDone, the time scale and the culture are all reached
 * through statics, so the tests share the "game" collection, whose classes xUnit does not run in
 * parallel with each other. The last two tests leave the server out and look at the endpoint
 * choice and at how the manager instance comes about.
 */
using System.Globalization;
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Platform;
using Huehop.Testing;
using static Huehop.Testing.LoopbackHttpServer;

namespace Huehop.Game.Tests;

/// <summary>The start-up version check of the real game scene, over the real HTTP transport to a loopback server.</summary>
[Collection("game")]
public sealed class VersionCheckTests
{
    private const string StorePage = "https://store.example/huehop";

    /// <summary>
    /// The second delegate writes the test's values straight onto the NetManager, so the address,
    /// store page and time-out of the real scene do not matter here. Two separate limits can be
    /// set: timeout is the manager's own, in seconds, and transportLimit is the one handed to the
    /// HTTP transport.
    /// </summary>
    private static GameHarness Game(string installed, string url, IUrlOpener? opener = null, float timeout = 10f,
        TimeSpan? transportLimit = null, string storePage = StorePage) => new(
        new RuntimeOptions
        {
            Seed = 1,
            Store = SettingsStore.InMemory(),
            ApplicationVersion = installed,
            HttpTransport = r => new HttpClientTransport(r.MainThread, requestTimeout: transportLimit),
            UrlOpener = opener is null ? null : _ => opener,
        },
        _ =>
        {
            var net = NetManager.Instance;
            net.VersionURL = url;
            net.googlePlayURL = storePage;
            net.timeout = timeout;
        });

    /// <summary>Frames as the repeatable host runs them: each waits for the answers in flight, so the check is over after these.</summary>
    private static void RunCheck(GameHarness h, int frames = 12)
    {
        // The order within a frame matters: waiting first means an answer has arrived before the
        // step that can act on it, so the result does not depend on how fast the loopback server
        // is. A request still in flight after 15 s fails the test instead of hanging it.
        for (int i = 0; i < frames; i++)
        {
            Assert.True(h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(15)));
            h.Step();
        }
    }

    private static NetManager Net => NetManager.Instance;
    /// <summary>
    /// The sign and the plain version text stand in for one another, so tests assert both: one
    /// shown and the other hidden, or the reverse.
    /// </summary>
    private static bool SignShown => Net.newVerSign!.activeSelf;
    private static bool VersionShown => Net.signToReplace!.activeSelf;
    private static List<string> Lines(GameHarness h) => h.Rt.Log.Recent().ConvertAll(l => l.Message);

    /// <summary>
    /// Each row gives the published text, the installed version, the verdict and two log texts. The
    /// numbers line holds the parsed values, so "1.10" appears as 1.1, while the "Current Web" line
    /// keeps the text as it was sent, with a line break written out as a backslash and an n.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.2", true, "1.3 1.2", "1.3")]
    [InlineData("1.2", "1.2", false, "1.2 1.2", "1.2")]
    [InlineData("1.1", "1.2", false, "1.1 1.2", "1.1")]
    // The whole text is one decimal number: 1.10 is 1.1, lower than 1.9; 2 is higher than 1.99.
    [InlineData("1.10", "1.9", false, "1.1 1.9", "1.10")]
    [InlineData("2", "1.99", true, "2 1.99", "2")]
    // A line break after the number (as most editors save a file) still reads as the number.
    [InlineData("1.3\n", "1.2", true, "1.3 1.2", "1.3\\n")]
    public void The_sign_shows_only_for_a_higher_published_version(string published, string installed, bool newer,
        string numbersLine, string webInLog)
    {
        using var server = Answering(published);
        using var h = Game(installed, server.Url());
        RunCheck(h);

        Assert.Equal(newer, SignShown);
        Assert.Equal(!newer, VersionShown);
        // The flag means "checked, and nothing newer", so a higher published version leaves it
        // false. HaveCheckedWebVersion only says that a text was received, and is true for both
        // verdicts.
        Assert.Equal(!newer, NetManager.CheckVersionDone);
        Assert.True(Net.HaveCheckedWebVersion);
        var lines = Lines(h);
        Assert.Contains(numbersLine, lines);
        Assert.Contains($"Current Web: {webInLog} Local Ver: {installed}", lines);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);

        // Asked again, the check gives the same verdict to its caller.
        bool? answer = null;
        // The answer starts as null, so a callback that never runs fails the comparison below.
        // True means nothing newer was found: 1.3 published over 1.2 must give false.
        Net.GetWebVersion(r => answer = r);
        RunCheck(h);
        Assert.Equal(!newer, answer);
        // Two requests in all: the second call fetches again and does not reuse the first answer.
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// A null answer means that no server is started. The bodies of 9.9 are bait: they are higher
    /// than the installed 1.2, so the sign would appear if a status of 500 were ignored or the
    /// redirect followed. The oversized body is one byte past the cap.
    /// </summary>
    public static TheoryData<string, Func<Request, Response>?> Failures => new()
    {
        { "unreachable", null },
        { "server error", _ => Response.Text("9.9", 500) },
        { "over the size cap", _ => new Response(200, new byte[HttpClientTransport.MaxBodyBytes + 1]) },
        // The place it points to would announce a newer version; the redirect must not be followed there.
        { "redirect to plain http", r => r.Path == "/version" ? Response.Redirect($"http://{r.Headers["Host"]}/elsewhere") : Response.Text("9.9") },
        { "no endpoint in this build", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_counts_as_no_newer_version(string why, Func<Request, Response>? answer)
    {
        using var server = answer is null ? null : new LoopbackHttpServer(answer);
        // Three cases: the row without an endpoint gets an empty address, rows with a server get
        // its address, and "unreachable" gets a local port on which nothing listens.
        string url = why == "no endpoint in this build" ? "" : server?.Url() ?? $"http://127.0.0.1:{UnusedPort()}/version";
        using var h = Game("1.2", url);
        RunCheck(h);

        Assert.False(SignShown, why);
        Assert.True(VersionShown, why);
        Assert.True(NetManager.CheckVersionDone, why);
        // A failed fetch sets only CheckVersionDone. The log line below then names the installed
        // 1.2 as the web version too, because no published text was received.
        Assert.False(Net.HaveCheckedWebVersion, why);
        Assert.Contains("Current Web: 1.2 Local Ver: 1.2", Lines(h));
        // Rows without a server compare against an empty list; the assertion has weight for the
        // redirect row, where a second request would show up.
        Assert.DoesNotContain(server?.Requests ?? [], r => r.Path == "/elsewhere");
    }

    [Fact]
    public void A_server_slower_than_the_timeout_is_abandoned_on_real_time_even_with_the_game_paused()
    {
        using var server = new LoopbackHttpServer(_ => Response.Text("9.9") with { Delay = TimeSpan.FromSeconds(30) });
        using var h = Game("1.2", server.Url(), timeout: 0.5f);
        Time.timeScale = 0f; // paused: game time stands still, the wait for the answer does not

        // RunCheck is not used here, because it would wait on the delayed answer. The time-out of
        // 0.5 s must fall after frame 25 and by frame 40, which holds for frames of 12.5 ms up to
        // just under 20 ms.
        h.Step(25); // under half a second of frames
        Assert.DoesNotContain(Lines(h), l => l.StartsWith("Current Web: "));
        Assert.False(NetManager.CheckVersionDone);

        h.Step(15);
        Assert.Contains("Current Web: 1.2 Local Ver: 1.2", Lines(h));
        Assert.True(NetManager.CheckVersionDone);
        Assert.False(Net.HaveCheckedWebVersion);
        Assert.False(SignShown);
        // Abandoned, not left running until the server gives up.
        Assert.True(h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(3)));
    }

    [Fact]
    public void An_answer_slower_than_the_transports_default_but_inside_the_timeout_shows_the_sign()
    {
        // As a server answering after 6.5 s with the 10 s time-out and a 5 s transport default, made quicker.
        using var server = new LoopbackHttpServer(_ => Response.Text("1.4") with { Delay = TimeSpan.FromMilliseconds(900) });
        // The delay of 900 ms lies between the transport's 300 ms and the manager's 3 s, so the
        // sign can appear only if the manager's time-out governs the request.
        using var h = Game("1.3", server.Url(), timeout: 3f, transportLimit: TimeSpan.FromMilliseconds(300));
        RunCheck(h);

        Assert.True(SignShown);
        Assert.False(VersionShown);
        Assert.False(NetManager.CheckVersionDone);
        Assert.True(Net.HaveCheckedWebVersion);
        Assert.Contains("Current Web: 1.4 Local Ver: 1.3", Lines(h));
    }

    /// <summary>
    /// NaN has its own row because .NET's number parsing can accept that text, yet it compares as
    /// neither higher nor lower than 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("")]
    [InlineData("<html>Service Unavailable</html>")]
    [InlineData("NaN")]
    public void An_answer_that_is_not_a_number_ends_the_check_without_a_verdict(string published)
    {
        using var server = Answering(published);
        using var h = Game("1.2", server.Url());
        RunCheck(h);

        Assert.False(SignShown);
        Assert.True(VersionShown); // as authored
        // The text did arrive, so HaveCheckedWebVersion is true, but without a number there is no
        // verdict and this flag stays false.
        Assert.False(NetManager.CheckVersionDone);
        Assert.True(Net.HaveCheckedWebVersion);
        Assert.DoesNotContain(Lines(h), l => l.StartsWith("Current Web: ") || l.EndsWith(" 1.2"));
    }

    [Theory]
    [InlineData("1.10", "1.9", false)] // read in the locale: 110 against 19, a false sign
    [InlineData("2", "1.5", true)]     // read in the locale: 2 against 15, a missed one
    public void A_decimal_comma_locale_does_not_change_the_verdict(string published, string installed, bool newer)
    {
        var before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. Both separators have to be
        // swapped: the dot must become the group separator for "1.10" to read as 110.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        // The culture is set before the game is built and put back even when an assertion fails,
        // so that later tests on this thread do not inherit it.
        try
        {
            using var server = Answering(published);
            using var h = Game(installed, server.Url());
            RunCheck(h);
            Assert.Equal(newer, SignShown);
            Assert.Equal(!newer, NetManager.CheckVersionDone);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(StorePage)]
    [InlineData("")] // a build with no store page
    public void The_sign_names_the_new_version_and_is_a_button_only_with_a_store_page_to_open(string storePage)
    {
        var opener = new RecordingUrlOpener();
        using var server = Answering("1.4");
        using var h = Game("1.3", server.Url(), opener, storePage: storePage);
        RunCheck(h);
        // The press below must land on the settled menu, or the closing check on the play button
        // would prove nothing.
        h.SettleOnMenu();
        Assert.True(SignShown);
        Assert.Equal("New version 1.4", Net.newVerSign!.GetComponentInChildren<Text>()!.text);
        Assert.Empty(opener.Opened);

        var at = Net.newVerSign!.GetComponent<UIRect>()!.screenRect.center;
        // The hit is looked up before the press, since opening the page or starting a run could
        // change what lies at that point.
        var button = h.Rt.UI.HitTest(at);
        h.Press(at);
        if (storePage.Length > 0)
        {
            Assert.NotNull(button);
            Assert.Equal([StorePage], opener.Opened);
        }
        else
        {
            Assert.Null(button); // nothing to press, and pointing at it lights nothing up
            Assert.Empty(opener.Opened);
        }
        Assert.True(h.Rt.Scene.Find(GameUi.PlayButtonName)!.activeInHierarchy, "the tap started a run");
    }

    /// <summary>
    /// A null or blank environment value leaves the built-in address in force; any other value wins
    /// after its surrounding white space is trimmed.
    /// </summary>
    [Theory]
    [InlineData("https://versions.example/huehop", null, "https://versions.example/huehop")]
    [InlineData("https://versions.example/huehop", "   ", "https://versions.example/huehop")]
    [InlineData("https://versions.example/huehop", " http://127.0.0.1:8080/v\n", "http://127.0.0.1:8080/v")]
    [InlineData("", "https://staging.example/v", "https://staging.example/v")]
    public void The_environment_overrides_the_build_endpoint(string built, string? environment, string expected)
        => Assert.Equal(expected, BuildInfo.Endpoint(built, environment));

    [Fact]
    public void Instance_makes_a_lasting_Net_Manager_only_when_the_scene_has_none()
    {
        // Statics left by an earlier test could supply an instance, so they are cleared before the
        // bare runtime is asked for one.
        GameStatics.ResetAll();
        using (var rt = new Runtime())
        {
            var made = NetManager.Instance;
            Assert.Equal("Net Manager", made.gameObject.name);
            Assert.True(made.gameObject.persistent);
            Assert.Same(made, NetManager.Instance);
        }
        // The bare runtime is disposed by now. The game scene brings its own manager, and Instance
        // has to return that one.
        using var h = new GameHarness();
        Assert.Single(h.Rt.Scene.FindObjectsOfType<NetManager>());
        Assert.Same(h.Rt.Scene.FindObjectOfType<NetManager>(), NetManager.Instance);
    }
}
