using System.Reflection;

namespace Swirl.Game;

public static class GameInfo
{
    public const string Title = "Swirl";

    /// <summary>The version the build was given, as --version prints it and the about page shows it.</summary>
    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
