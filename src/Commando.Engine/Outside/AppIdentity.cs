using System.Reflection;

namespace Commando.Engine.Outside;

/// <summary>The application's package identifier and product name, as the stores and the maker's services know it.</summary>
public static class AppIdentity
{
    public const string identifier = "com.commando.alienbases";
    public const string productName = "Commando";

    /// <summary>The game's version, set once for every assembly in the build's properties.</summary>
    public static string Version { get; } =
        typeof(AppIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What the window's title bar says.</summary>
    public static string WindowTitle => $"{productName} {Version}";
}
