using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rollway.BenchShared;

/// <summary>Starting and ending the game as its own process, for the benches that time or weigh it from outside.</summary>
internal static class GameProcess
{
    /// <summary>
    /// The game on a data folder of its own under <paramref name="folder"/>, its log beside it and
    /// no settings from the caller's environment; a JIT build's <c>Rollway.dll</c> goes through
    /// <c>dotnet</c>, a natively compiled <c>Rollway</c> starts as it is.
    /// </summary>
    public static ProcessStartInfo StartInfo(string game, string folder)
    {
        var managed = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) info.ArgumentList.Add(game);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(folder, "data"));
        info.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        info.Environment.Remove("ROLLWAY_CLOUD_URL");
        info.Environment.Remove("ROLLWAY_DATA_DIR");
        return info;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Signal(int pid, int signal);

    /// <summary>SIGTERM, as a desktop ends the game; a kill only if it does not end within ten seconds.</summary>
    public static void Stop(Process process)
    {
        if (process.HasExited) return;
        if (OperatingSystem.IsWindows() || Signal(process.Id, 15) != 0) process.Kill(entireProcessTree: true);
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>The game built in the bench's configuration (the project reference builds it alongside).</summary>
    public static string? NextToRepo()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // bin/CONFIG/net10.0
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rollway.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        return Path.Combine(dir.FullName, "src", "Rollway", "bin", here.Parent?.Name ?? "Release", here.Name, "Rollway.dll");
    }

    /// <summary>Runs the bench again inside a virtual display.</summary>
    public static int UnderXvfb(string[] args)
    {
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) info.ArgumentList.Add(a);
        var self = Environment.ProcessPath!;
        info.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("No display and no xvfb-run: run it under a display.");
            return 3;
        }
    }
}
