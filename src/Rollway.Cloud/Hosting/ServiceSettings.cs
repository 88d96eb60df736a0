/*
 * Turns arguments, environment variables and JSON files into one CloudOptions. Read is the entry
 * point: it first flattens the command line and the environment into dictionaries keyed like
 * configuration paths, then layers them over the JSON files and copies the result out. Blank
 * values count as unset, so the defaults of CloudOptions or DefaultUrls apply. Values that must be
 * numbers, addresses or true/false are parsed strictly and throw ArgumentException. Apart from
 * constants and the option table, nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;

namespace Rollway.Cloud.Hosting;

/// <summary>
/// The standalone service's settings, read the way ASP.NET Core reads them, later sources winning:
/// appsettings.json, appsettings.{Environment}.json, environment variables (<c>ASPNETCORE_URLS</c>,
/// <c>Rollway__Store</c>, ...) and the command line (<c>--urls X</c>, <c>--urls=X</c>, <c>--store X</c>, ...).
/// The service's own settings live in the "Rollway" section; the listen addresses are "Urls".
/// </summary>
public static class ServiceSettings
{
    public const string Usage =
        "usage: Rollway.Cloud [--urls URL] [--store sqlite:FILE|postgres:CONN] [--replica CONN] [--notices CONN] [--files DIR] [--data DIR] [--assets DIR]"
        + " [--signing-key KEY] [--first-enemy-id ID] [--sign-ins-per-minute N] [--trusted-proxies ADDR,...] [--no-seed] [--environment NAME] [--help] [--version]";

    /// <summary>
    /// The two blank lines opening the raw string matter: the first ends the usage line, the second
    /// leaves an empty line below it.
    /// </summary>
    public const string Help = Usage + """


          --urls URL                listen addresses (also Urls in appsettings.json, ASPNETCORE_URLS)
          --store STORE             sqlite:FILE or postgres:CONNECTION (Rollway:Store, Rollway__Store)
          --replica CONN            a PostgreSQL hot standby for leaderboards and other players' records (Rollway:Replica)
          --notices CONN            direct connection to the primary for change notices, when --store
                                    goes through PgBouncer (Rollway:Notices)
          --files DIR               folder of the file store with SQLite (Rollway:FilesDirectory)
          --data DIR                folder of the defaults (Rollway:DataDirectory)
          --assets DIR              the game's content folder (Rollway:AssetsDirectory)
          --signing-key KEY         token signing key (Rollway:SigningKey, ROLLWAY_SIGNING_KEY)
          --first-enemy-id ID       the first race opponent (Rollway:FirstEnemyId)
          --sign-ins-per-minute N   sign-ins per address a minute, 0 for none (Rollway:SignInsPerMinute)
                                    (wrong passwords per name a minute: Rollway:PasswordGuessesPerMinute, default 10;
                                    new accounts per address a minute: Rollway:AccountsPerMinute, default 60;
                                    tries to make one name a minute: Rollway:NameCreationsPerMinute, default 5)
          --trusted-proxies A,B     balancers whose X-Forwarded-For names the caller (Rollway:TrustedProxies)
          --no-seed                 don't add the bot players to a fresh store (Rollway:Seed=false)
          --environment NAME        reads appsettings.NAME.json (also ASPNETCORE_ENVIRONMENT)
          --help                    print this and exit
          --version                 print the version and exit
        """;

    /// <summary>
    /// Differs from the initial value of CloudOptions.Urls, whose port 0 picks a free port:
    /// settings read here fall back to a fixed port.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Command-line options and the setting each one sets.</summary>
    static readonly Dictionary<string, string> Options = new(StringComparer.Ordinal)
    {
        ["--urls"] = "Urls",
        ["--store"] = "Rollway:Store",
        ["--replica"] = "Rollway:Replica",
        ["--notices"] = "Rollway:Notices",
        ["--files"] = "Rollway:FilesDirectory",
        ["--data"] = "Rollway:DataDirectory",
        ["--assets"] = "Rollway:AssetsDirectory",
        ["--signing-key"] = "Rollway:SigningKey",
        ["--first-enemy-id"] = "Rollway:FirstEnemyId",
        ["--sign-ins-per-minute"] = "Rollway:SignInsPerMinute",
        ["--trusted-proxies"] = "Rollway:TrustedProxies",
        ["--environment"] = "Environment",
    };

    /// <summary>
    /// Reads the settings; <paramref name="contentRoot"/> holds the appsettings files and
    /// <paramref name="environment"/> the process's environment variables. A fault is an
    /// <see cref="ArgumentException"/> naming the option or setting.
    /// </summary>
    public static CloudOptions Read(IReadOnlyList<string> args, string contentRoot, IDictionary environment)
    {
        // Parsed before the configuration is built, so a bad option throws before either JSON file
        // is read.
        var commandLine = CommandLine(args);
        var fromEnvironment = EnvironmentSettings(environment);
        // The name must be known before the build because it selects the second JSON file; an
        // "Environment" entry inside appsettings.json therefore has no say in that choice.
        var name = commandLine.GetValueOrDefault("Environment") ?? fromEnvironment.GetValueOrDefault("Environment") ?? "Production";
        // The order of the Add calls is the precedence, last one winning: --store beats
        // Rollway__Store, which beats both files. A blank environment variable still hides the
        // file's value, and NonEmpty then turns it into unset.
        var config = new ConfigurationBuilder()
            .SetBasePath(contentRoot)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddJsonFile($"appsettings.{name}.json", optional: true, reloadOnChange: false)
            .AddInMemoryCollection(fromEnvironment)
            .AddInMemoryCollection(commandLine)
            .Build();

        var rollway = config.GetSection("Rollway");
        // Null here means "not set" and leaves the choice to whoever uses the options.
        // ROLLWAY_SIGNING_KEY has single underscores, so it falls outside the Rollway section and
        // SigningKey stays null.
        var options = new CloudOptions
        {
            Urls = NonEmpty(config["Urls"]) ?? DefaultUrls,
            Store = NonEmpty(rollway["Store"]),
            Replica = NonEmpty(rollway["Replica"]),
            Notices = NonEmpty(rollway["Notices"]),
            FilesDirectory = NonEmpty(rollway["FilesDirectory"]),
            DataDirectory = NonEmpty(rollway["DataDirectory"]),
            AssetsDirectory = NonEmpty(rollway["AssetsDirectory"]),
            SigningKey = NonEmpty(rollway["SigningKey"]),
            FirstEnemyId = NonEmpty(rollway["FirstEnemyId"]),
        };
        // Assigned only when present, so the defaults stay in CloudOptions alone. A 0 is not null
        // and gets through, which turns that limit off.
        if (PerMinute(rollway, "SignInsPerMinute") is { } signIns) options.SignInsPerMinute = signIns;
        if (PerMinute(rollway, "PasswordGuessesPerMinute") is { } guesses) options.PasswordGuessesPerMinute = guesses;
        if (PerMinute(rollway, "AccountsPerMinute") is { } accounts) options.AccountsPerMinute = accounts;
        if (PerMinute(rollway, "NameCreationsPerMinute") is { } names) options.NameCreationsPerMinute = names;
        // Read as one comma-separated text, not as a JSON array.
        if (NonEmpty(rollway["TrustedProxies"]) is { } proxies) options.TrustedProxies = Addresses(proxies);
        // bool.TryParse ignores case, so "False" works, while "0" or "no" throws.
        if (NonEmpty(rollway["Seed"]) is { } seed)
            options.Seed = bool.TryParse(seed, out var on) ? on : throw new ArgumentException($"Seed needs true or false, not '{seed}'");
        return options;
    }

    static List<System.Net.IPAddress> Addresses(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var ip) ? ip : throw new ArgumentException($"TrustedProxies needs IP addresses, not '{a}'"))
            .ToList();

    static int? PerMinute(IConfigurationSection section, string key)
    {
        if (NonEmpty(section[key]) is not { } text) return null;
        // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail, as does a number
        // too big for int. The result cannot be negative, which is why only the upper bound is
        // checked.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1_000_000)
            throw new ArgumentException($"{key} needs a whole number from 0 to 1000000, not '{text}'");
        return n;
    }

    /// <summary>
    /// Maps each option to its configuration key; when an option is repeated, the last value wins.
    /// </summary>
    static Dictionary<string, string?> CommandLine(IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Handled before the table lookup because it takes no value; "--no-seed=true" ends up
            // as an unknown option. So do --help and --version, which have no table entry.
            if (arg == "--no-seed")
            {
                settings["Rollway:Seed"] = "false";
                continue;
            }
            // Only the first "=" splits, so "--store=postgres:Host=db" gives "--store" and
            // "postgres:Host=db".
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var option = equals > 0 ? arg[..equals] : arg;
            if (!Options.TryGetValue(option, out var key))
                throw new ArgumentException(arg.StartsWith('-') ? $"unknown option {option}" : $"unexpected argument '{arg}'");
            string value;
            // A following argument that starts with "--" is taken as the next option, not as the
            // value; such a value needs the "=" form. Taking the next argument also advances i, so
            // it isn't parsed again.
            if (equals > 0) value = arg[(equals + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new ArgumentException($"{option} needs a value");
            // Stricter than the other sources: "--store=" is an error, whereas a blank variable or
            // file entry just counts as unset.
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{option} needs a value");
            settings[key] = value;
        }
        return settings;
    }

    /// <summary>The environment as ASP.NET Core reads it: "__" separates sections, and the
    /// ASPNETCORE_ prefix is dropped (ASPNETCORE_URLS, ASPNETCORE_ENVIRONMENT), winning over the bare name.</summary>
    static Dictionary<string, string?> EnvironmentSettings(IDictionary environment)
    {
        // Two maps, since the order of the environment's entries can't be relied on: merging the
        // prefixed ones afterwards lets ASPNETCORE_URLS win over URLS whichever came first.
        var plain = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string key) continue;
            var value = e.Value as string;
            if (key.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase))
                prefixed[key["ASPNETCORE_".Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            else
                plain[key.Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        foreach (var (key, value) in prefixed) plain[key] = value;
        return plain;
    }

    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
