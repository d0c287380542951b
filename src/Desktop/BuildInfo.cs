using System.Reflection;

namespace Crushpit.Desktop;

/// <summary>The version this build was made as (set by the package script; a source build says the project's own).</summary>
public static class BuildInfo
{
    public static string Version { get; } = Read();

    private static string Read()
    {
        var v = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // The SDK appends "+<commit>"; players see the plain version.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
