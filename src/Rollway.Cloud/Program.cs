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

await using var host = await CloudHost.StartAsync(options);
await host.WaitForShutdownAsync();
return 0;
