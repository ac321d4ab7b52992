using System.Reflection;
using System.Runtime.InteropServices;

namespace Spindown.Desktop.Host;

/// <summary>The game's version (set once, in the build's Directory.Build.props) and the platform it runs on.</summary>
public static class GameVersion
{
    public static readonly string Number =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>"spindown 1.2.3", as --version prints it.</summary>
    public static string Line => "spindown " + Number;

    /// <summary>The system, its processor and the runtime, for the log and crash reports.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, " +
        $"{RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}";
}
