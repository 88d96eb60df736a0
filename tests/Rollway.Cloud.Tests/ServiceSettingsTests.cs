/*
 * Checks how ServiceSettings.Read merges its sources and how the program answers its command line.
 * Most tests call Read in process with a fresh folder and a Hashtable in place of the real
 * environment, so settings on the test machine can't leak in. The command line test starts the
 * built service as a child process instead, since exit codes and output streams can only be seen
 * from outside.
 */
using System.Collections;
using System.Diagnostics;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Tests;

public class ServiceSettingsTests
{
    [Fact]
    public void Later_sources_win_appsettings_then_environment_file_then_variables_then_command_line()
    {
        var root = Folder();
        // Each key is overridden by a different number of later sources. Store stays as written
        // here, FilesDirectory is replaced by the Staging file, DataDirectory also by a variable,
        // and AssetsDirectory by all of these and then the command line, ending as cli-assets.
        File.WriteAllText(Path.Combine(root, "appsettings.json"), """
            { "Urls": "http://127.0.0.1:1001", "Rollway": { "Store": "sqlite:base.db", "FilesDirectory": "base-files",
              "DataDirectory": "base-data", "AssetsDirectory": "base-assets", "SignInsPerMinute": 7 } }
            """);
        File.WriteAllText(Path.Combine(root, "appsettings.Staging.json"), """
            { "Rollway": { "FilesDirectory": "staging-files", "DataDirectory": "staging-data", "AssetsDirectory": "staging-assets" } }
            """);
        // ASPNETCORE_ENVIRONMENT selects appsettings.Staging.json, and the double underscore in a
        // name stands for the step into the Rollway section.
        var environment = new Hashtable
        {
            ["ASPNETCORE_ENVIRONMENT"] = "Staging",
            ["Rollway__DataDirectory"] = "env-data",
            ["Rollway__AssetsDirectory"] = "env-assets",
            ["Rollway__AccountsPerMinute"] = "12",
            ["Rollway__NameCreationsPerMinute"] = "0",
        };

        // Uses both spellings, --name=value and --name value, and a list with a space after the
        // comma that must be trimmed.
        var o = ServiceSettings.Read(["--assets=cli-assets", "--trusted-proxies", "127.0.0.1, ::1"], root, environment);

        Assert.Equal("http://127.0.0.1:1001", o.Urls);
        Assert.Equal("sqlite:base.db", o.Store);
        Assert.Equal(7, o.SignInsPerMinute);
        // An explicit 0 has to arrive as 0 and not be taken for a missing value.
        Assert.Equal((12, 0), (o.AccountsPerMinute, o.NameCreationsPerMinute));
        Assert.Equal("staging-files", o.FilesDirectory);
        Assert.Equal("env-data", o.DataDirectory);
        Assert.Equal("cli-assets", o.AssetsDirectory);
        Assert.Equal(["127.0.0.1", "::1"], o.TrustedProxies.Select(a => a.ToString()));
        Assert.True(o.Seed);
    }

    /// <summary>
    /// The variable is set in all three cases, so only the empty argument list lets its port 1002
    /// through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1003" }, "http://127.0.0.1:1003")]
    [InlineData(new[] { "--urls=http://127.0.0.1:1004" }, "http://127.0.0.1:1004")]
    [InlineData(new string[0], "http://127.0.0.1:1002")]
    public void Urls_come_from_ASPNETCORE_URLS_unless_the_command_line_names_them(string[] args, string expected)
    {
        var environment = new Hashtable { ["ASPNETCORE_URLS"] = "http://127.0.0.1:1002" };
        Assert.Equal(expected, ServiceSettings.Read(args, Folder(), environment).Urls);
    }

    [Fact]
    public void Without_any_setting_the_service_listens_on_the_documented_port_and_seeds()
    {
        var o = ServiceSettings.Read([], Folder(), new Hashtable());
        Assert.Equal(ServiceSettings.DefaultUrls, o.Urls);
        Assert.Null(o.Store);
        Assert.True(o.Seed);
        // --no-seed takes no value, so --store after it must still be read as an option; the
        // equals sign inside the store's value must survive too.
        var off = ServiceSettings.Read(["--no-seed", "--store", "postgres:Host=x", "--sign-ins-per-minute", "0"], Folder(), new Hashtable());
        Assert.False(off.Seed);
        Assert.Equal("postgres:Host=x", off.Store);
        Assert.Equal(0, off.SignInsPerMinute);
    }

    /// <summary>
    /// The row "--urls= --no-seed" shows that an empty value counts as missing and that the next
    /// option isn't taken in its place.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "usage: Rollway.Cloud ")]
    [InlineData("--version", 0, "Rollway.Cloud {version}")]
    [InlineData("--urlz http://x", 2, "Rollway.Cloud: unknown option --urlz")]
    [InlineData("--urls", 2, "Rollway.Cloud: --urls needs a value")]
    [InlineData("--urls= --no-seed", 2, "Rollway.Cloud: --urls needs a value")]
    [InlineData("--sign-ins-per-minute many", 2, "Rollway.Cloud: SignInsPerMinute needs a whole number")]
    [InlineData("stray", 2, "Rollway.Cloud: unexpected argument 'stray'")]
    [InlineData("--trusted-proxies 127.0.0.1,balancer", 2, "Rollway.Cloud: TrustedProxies needs IP addresses, not 'balancer'")]
    public async Task The_command_line_is_answered_before_the_service_starts(string commandLine, int exitCode, string firstLine)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rollway.Cloud.dll"));
        // Splitting at spaces means no row can hold an argument that contains one.
        foreach (var a in commandLine.Split(' ')) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading of standard output starts before standard error is awaited; otherwise a child
        // that filled the output pipe would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.Equal(exitCode, p.ExitCode);
        // Help and version go to standard output with code 0, complaints to standard error with
        // code 2.
        var shown = exitCode == 0 ? await output : errors;
        Assert.StartsWith(firstLine.Replace("{version}", CloudVersion.Text, StringComparison.Ordinal), shown, StringComparison.Ordinal);
        // After a complaint, the usage text has to begin on the second line.
        if (exitCode == 2) Assert.StartsWith(ServiceSettings.Usage, shown.Split('\n')[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A new folder for each call holds no appsettings files, so only what a test writes there is
    /// read.
    /// </summary>
    static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
