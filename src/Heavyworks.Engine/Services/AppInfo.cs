using System.Reflection;

namespace Heavyworks.Engine.Services;

/// <summary>
/// The running application's identifier (reverse-domain form, prefix.publisher.game) and version.
/// The identifier is <see cref="DefaultIdentifier"/> unless the build sets another one
/// (<c>dotnet build -p:HeavyworksAppIdentifier=com.example.game</c>); the version is the build's
/// version (<c>-p:Version=1.2.3</c>).
/// </summary>
public static class AppInfo
{
    public const string DefaultIdentifier = "com.heavyworks.game";

    internal const string IdentifierMetadataKey = "Heavyworks.AppIdentifier";

    private static readonly string BuiltIdentifier = ReadBuiltIdentifier();
    private static readonly string BuiltVersion = ReadBuiltVersion();

    private static string? identifierForTests;
    private static string? versionForTests;

    public static string Identifier => identifierForTests ?? BuiltIdentifier;

    public static string Version => versionForTests ?? BuiltVersion;

    /// <summary>Pretends to be another application (null keeps the built value); for tests.</summary>
    public static void SetForTests(string? identifier, string? version = null)
    {
        identifierForTests = identifier;
        versionForTests = version;
    }

    public static void Reset() => SetForTests(null, null);

    private static string ReadBuiltIdentifier()
    {
        foreach (var meta in typeof(AppInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == IdentifierMetadataKey && !string.IsNullOrWhiteSpace(meta.Value))
            {
                return meta.Value.Trim();
            }
        }
        return DefaultIdentifier;
    }

    private static string ReadBuiltVersion()
    {
        var assembly = typeof(AppInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // "1.2.3+commit" → "1.2.3": the source revision is not the player's business.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
