using Rollway.Cloud.Hosting;

// Standalone service: dotnet run --project src/Rollway.Cloud -- --urls URL --store sqlite:FILE|postgres:CONN --files DIR
// (or the same settings from appsettings.json, appsettings.{Environment}.json and the environment; see --help).
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(ServiceSettings.Help);
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine("Rollway.Cloud " + CloudVersion.Text);
    return 0;
}
CloudOptions options;
try
{
    options = ServiceSettings.Read(args, AppContext.BaseDirectory, Environment.GetEnvironmentVariables());
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
{
    Console.Error.WriteLine("Rollway.Cloud: " + e.Message);
    Console.Error.WriteLine(ServiceSettings.Usage);
    return 2;
}

CloudHost host;
try
{
    host = await CloudHost.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or IOException or TimeoutException)
{
    // A store that cannot be opened (a bad connection string, a server that does not answer) is told, not thrown.
    Console.Error.WriteLine("Rollway.Cloud: the service could not start: " + e.Message);
    return 1;
}
await using (host) await host.WaitForShutdownAsync();
return 0;
