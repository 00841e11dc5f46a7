using System.Security.Cryptography;
using Huehop.Server;
using Huehop.Server.Storage;

try
{
    if (args.Length > 0 && args[0] == "admin")
        return AdminCommand.Run(args[1..], Console.Out, Console.Error, Environment.GetEnvironmentVariable);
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
    if (!CommandLine.TryParse(args, out var options, out string error))
    {
        Console.Error.WriteLine($"huehop-server: {error}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    if (options.help)
    {
        Console.WriteLine(CommandLine.Usage);
        Console.WriteLine(CommandLine.Help);
        Console.WriteLine(AdminCommand.Usage);
        return 0;
    }

    System.Security.Cryptography.X509Certificates.X509Certificate2? certificate;
    try
    {
        certificate = options.LoadCertificate();
    }
    catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"huehop-server: cannot load the certificate {options.certificatePath}: {e.Message}");
        return 1;
    }

    string database = Path.GetFullPath(options.databasePath
        ?? Path.Combine(CommandLine.DefaultDataFolder(Environment.GetEnvironmentVariable), "server.db"));
    var settings = new ServerSettings
    {
        databasePath = database,
        certificate = certificate,
        defaultUrls = certificate is null ? ["http://127.0.0.1:5080"] : ["https://127.0.0.1:5443"],
        scoreCeiling = options.scoreCeiling ?? ServerSettings.DefaultScoreCeiling,
        boardScoreCeilings = options.boardScoreCeilings,
    };
    var app = ServerApp.Build(settings, [.. options.rest]);
    app.Lifetime.ApplicationStarted.Register(() =>
        app.Logger.LogInformation("huehop server: database {Database}, listening on {Urls}", database, string.Join(", ", app.Urls)));
    await app.RunAsync();
    return 0;
}
