using System.Reflection;

namespace Rollway.Cloud.Hosting;

/// <summary>The service's version as the build stamped it (Directory.Build.props), without the source hash.</summary>
public static class CloudVersion
{
    public static string Text { get; } = Read();

    static string Read()
    {
        var asm = typeof(CloudVersion).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
