using Stairfall.Platform;

namespace Stairfall;

/// <summary>Starts the advertising service when the scene that holds it starts.</summary>
public sealed class AdsInitializer : Behaviour
{
    protected override void Start()
    {
        // The game never waits for the service: the completion does nothing.
        AdService.Initialize(_ => { });
    }
}

/// <summary>
/// The interstitial ad unit identifiers, build settings of the publisher's account. They are read once
/// from the environment (STAIRFALL_AD_UNIT_ANDROID, STAIRFALL_AD_UNIT_IOS) when first needed; unset,
/// they are empty, which no advertising network serves.
/// </summary>
public static class AdUnitSettings
{
    /// <summary>The text passed on any platform that is neither Android nor iOS.</summary>
    public const string UnexpectedPlatform = "unexpected_platform";

    static (string Android, string Ios)? loaded;

    /// <summary>The Android interstitial ad unit.</summary>
    public static string Android => (loaded ??= Read(Environment.GetEnvironmentVariable)).Android;

    /// <summary>The iOS interstitial ad unit.</summary>
    public static string Ios => (loaded ??= Read(Environment.GetEnvironmentVariable)).Ios;

    /// <summary>Reads the settings again from a source of variables (tests; null: the environment).</summary>
    public static void Reload(Func<string, string?>? variables = null) => loaded = Read(variables ?? Environment.GetEnvironmentVariable);

    /// <summary>Read again when next asked, as in a fresh process (a reset).</summary>
    internal static void Forget() => loaded = null;

    static (string, string) Read(Func<string, string?> variables) =>
        (variables("STAIRFALL_AD_UNIT_ANDROID") ?? "", variables("STAIRFALL_AD_UNIT_IOS") ?? "");

    /// <summary>The ad unit for a platform: Android's on Android, else iOS's on iOS, else the placeholder text.</summary>
    public static string For(bool android, bool ios) => android ? Android : ios ? Ios : UnexpectedPlatform;

    /// <summary>The ad unit for the platform the game runs on.</summary>
    public static string ForThisPlatform() => For(OperatingSystem.IsAndroid(), OperatingSystem.IsIOS());
}
