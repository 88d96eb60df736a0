using Rollway.Cloud.Hosting;

// Standalone service: dotnet run --project src/Rollway.Cloud -- --urls URL --store sqlite:FILE|postgres:CONN --files DIR
var options = new CloudOptions { Urls = "http://127.0.0.1:5080" };
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": options.Urls = Next(); break;
        case "--store": options.Store = Next(); break;
        case "--files": options.FilesDirectory = Next(); break;
        case "--data": options.DataDirectory = Next(); break;
        case "--assets": options.AssetsDirectory = Next(); break;
        case "--signing-key": options.SigningKey = Next(); break;
        case "--first-enemy-id": options.FirstEnemyId = Next(); break;
        case "--no-seed": options.Seed = false; break;
        case "--help" or "-h":
            Console.WriteLine("Rollway.Cloud --urls URL --store sqlite:FILE|postgres:CONN --files DIR [--data DIR] [--assets DIR] [--signing-key KEY] [--first-enemy-id ID] [--no-seed]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (try --help)");
            return 2;
    }
}

await using var host = await CloudHost.StartAsync(options);
await host.WaitForShutdownAsync();
return 0;
