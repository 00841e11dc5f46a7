/*
 * Runs the server executable in one of three modes, chosen by the first argument: replay
 * verification, operator commands or, for anything else, the web server. The first two return
 * their own exit code without touching the server's options. Serving parses the options, loads the
 * certificate, settles the database address, builds the app around the opened store and then runs
 * until shutdown. A ServerStoreException from any mode ends in one line on standard error and exit
 * code 1.
 */
using System.Security.Cryptography;
using Huehop.Server;
using Huehop.Server.Storage;
using Huehop.Server.Verification;

try
{
    if (args.Length > 0 && args[0] == VerifyCommand.Name)
        return VerifyCommand.Run(args[1..], Console.OpenStandardInput(), Console.Out, Console.Error, WireLimits.MaxReplayBytes);
    if (args.Length > 0 && args[0] == "admin")
        return AdminCommand.Run(args[1..], Console.Out, Console.Error, Environment.GetEnvironmentVariable);
    // Awaited inside the try, because returning the task itself would let a store failure after
    // the first suspension slip past the catch below.
    return await Serve(args);
}
catch (ServerStoreException e)
{
    // One line, as the game gives: what is wrong with which file, never a stack trace.
    Console.Error.WriteLine($"huehop-server: {e.Message}");
    return 1;
}

static async Task<int> Serve(string[] args)
{
    // A bad command line exits with 2, which tells it apart from the 1 of a certificate or store
    // failure.
    if (!CommandLine.TryParse(args, out var options, out string error))
    {
        Console.Error.WriteLine($"huehop-server: {error}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    if (options.HelpAsked)
    {
        Console.WriteLine(CommandLine.Usage);
        Console.WriteLine(CommandLine.Help);
        Console.WriteLine(AdminCommand.Usage);
        return 0;
    }

    // Null selects plain HTTP on 5080 as the default address, otherwise HTTPS on 5443;
    // ServerApp.Build uses either only when no URLs are configured. Load failures are caught here
    // since the outer catch takes only ServerStoreException.
    System.Security.Cryptography.X509Certificates.X509Certificate2? certificate;
    try
    {
        certificate = options.LoadCertificate();
    }
    catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"huehop-server: cannot load the certificate {options.CertificatePath}: {e.Message}");
        return 1;
    }

    // The option wins over the environment variable, and that over server.db in the default data
    // folder.
    var database = DatabaseAddress.Parse(options.DatabasePath ?? NonEmpty(Environment.GetEnvironmentVariable("HUEHOP_SERVER_DB"))
        ?? Path.Combine(CommandLine.DefaultDataFolder(Environment.GetEnvironmentVariable), "server.db"));
    var settings = new ServerSettings
    {
        DatabasePath = database.SqlitePath ?? options.DatabasePath ?? Environment.GetEnvironmentVariable("HUEHOP_SERVER_DB")!,
        KnownProxies = options.KnownProxies,
        MetricsUrl = options.MetricsUrl,
        Certificate = certificate,
        DefaultUrls = certificate is null ? ["http://127.0.0.1:5080"] : ["https://127.0.0.1:5443"],
        ScoreCeiling = options.ScoreCeiling ?? ServerSettings.DefaultScoreCeiling,
        BoardScoreCeilings = options.BoardScoreCeilings,
        VerifyWorkers = options.VerifyWorkers ?? ServerSettings.DefaultVerifyWorkers,
        RequireVerified = options.RequireVerified,
    };
    // Build gets the store already opened, so it does not open one from DatabasePath itself.
    var app = ServerApp.Build(settings, [.. options.Rest], database.Open(settings.StoreLimits));
    // The address as shown never carries a PostgreSQL password.
    app.Lifetime.ApplicationStarted.Register(() =>
    {
        app.Logger.LogInformation("huehop server: database {Database}, listening on {Urls}", database.Shown, string.Join(", ", app.Urls));
        // Reading the build id can throw; catching it keeps the server up for everything but runs.
        try
        {
            app.Logger.LogInformation("huehop server: checks runs of game build {Build}, {Workers} at once{Plain}",
                app.Services.GetRequiredService<IReplayVerifier>().BuildId, settings.VerifyWorkers, settings.RequireVerified ? "; plain scores refused" : "");
        }
        catch (Exception e)
        {
            app.Logger.LogError("huehop server: cannot tell which game build it checks runs of ({Error}); every run sent is refused", e.Message);
        }
    });
    app.Lifetime.ApplicationStopping.Register(() =>
        app.Logger.LogInformation("huehop server: stopping; requests in flight get {Seconds} s to finish", settings.ShutdownTimeout.TotalSeconds));
    await app.RunAsync();
    return 0;
}

// Turns an empty variable into null so that ?? moves on to the default path.
static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
