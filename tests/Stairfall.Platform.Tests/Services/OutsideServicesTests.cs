/*
 * Checks the stand-alone service classes: the dependency check and app start of AppServices, the
 * token event of PushMessaging, and the seeded numbers of GameRandom. All three keep static state,
 * so the class joins the "Engine" collection, whose tests do not run side by side, and the first
 * two are reset before and after each test.
 */
namespace Stairfall.Platform.Tests.Services;

[Collection("Engine")]
public sealed class OutsideServicesTests : IDisposable
{
    public OutsideServicesTests() { AppServices.Reset(); PushMessaging.Reset(); }
    public void Dispose() { AppServices.Reset(); PushMessaging.Reset(); }

    [Theory]
    [InlineData(ServiceCheck.Ready)]
    [InlineData(ServiceCheck.Missing)]
    public async Task Dependency_check_reports_the_status_without_bringing_the_services_up(ServiceCheck status)
    {
        AppServices.SimulatedStatus = status;
        Assert.Equal(status, await AppServices.CheckDependenciesAsync());
        Assert.False(AppServices.IsUp);
        // Reading DefaultApp is what brings the services up, even when the check reported Missing;
        // later reads give the same object.
        _ = AppServices.DefaultApp;
        Assert.True(AppServices.IsUp);
        Assert.Same(AppServices.DefaultApp, AppServices.DefaultApp);
    }

    [Fact]
    public void Token_event_carries_the_token_but_never_prints_it()
    {
        PushTokenEventArgs? got = null;
        PushMessaging.TokenReceived += (_, e) => got = e;
        PushMessaging.RaiseTokenReceived("secret-token-123");
        Assert.Equal("secret-token-123", got!.Token);
        Assert.DoesNotContain("secret-token-123", got.ToString());
        // Interpolation can format by another route than a direct ToString call, so both are
        // checked.
        Assert.DoesNotContain("secret-token-123", $"{got}");
    }

    [Fact]
    public void Game_random_repeats_from_a_seed_and_stays_in_range()
    {
        GameRandom.Seed(7);
        var a = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(-2f, 3f)).ToArray();
        GameRandom.Seed(7);
        var b = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(-2f, 3f)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, -2f, 3f));
        // Equal bounds are a valid, empty-width range and give back the bound itself.
        Assert.Equal(1.5f, GameRandom.Range(1.5f, 1.5f));
        Assert.Equal(4, GameRandom.Range(4, 4));
        GameRandom.Seed();
    }
}
