using Raylib_cs;
using Stairfall.Platform;
using Stairfall.Tests.Flow;

namespace Stairfall.Tests.Screens;

using Shop = Stairfall.Shop;

/// <summary>Every screen worked by the keys alone, or by a pad's buttons alone, through the game's own scenes.</summary>
[Collection("Engine")]
public sealed class KeyControlTests : IDisposable
{
    readonly ScriptedInput input = ScreenKit.Reset();

    public void Dispose() => ScreenKit.Reset();

    public enum Device { Keys, Pad }

    // The player's presses, read through the same mapping the window uses.
    // The press's frame, and the next, in which the focus follows what the press opened.
    void Press(Device device, string control, int frames = 2)
    {
        var map = new ControlKeys();
        var (nav, back) = device == Device.Keys
            ? map.Read(k => k == KeyOf(control), false, null)
            : map.Read(_ => false, false, PadOf(control));
        Assert.True(nav != NavKeys.None || back, control);
        input.PressKeys(nav);
        if (back) input.PressBack();
        Engine.Step(frames);
    }

    static KeyboardKey KeyOf(string control) => control switch
    {
        "up" => KeyboardKey.Up, "down" => KeyboardKey.Down, "left" => KeyboardKey.Left, "right" => KeyboardKey.Right,
        "press" => KeyboardKey.Enter, "tap" => KeyboardKey.Space, "pause" => KeyboardKey.P, "back" => KeyboardKey.Backspace,
        _ => throw new ArgumentException(control),
    };

    static ControlKeys.Pad PadOf(string control) => control switch
    {
        "up" => ControlKeys.Pad.Of(GamepadButton.LeftFaceUp),
        "down" => ControlKeys.Pad.Of(GamepadButton.LeftFaceDown),
        "left" => ControlKeys.Pad.Of(GamepadButton.LeftFaceLeft),
        "right" => ControlKeys.Pad.Of(GamepadButton.LeftFaceRight),
        "press" or "tap" => ControlKeys.Pad.Of(GamepadButton.RightFaceDown),
        "back" => ControlKeys.Pad.Of(GamepadButton.RightFaceRight),
        "pause" => ControlKeys.Pad.Of(GamepadButton.MiddleRight),
        _ => throw new ArgumentException(control),
    };

    static SceneObject? Focused => UiFocus.Current?.Object;

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void From_the_logo_to_a_finished_level_and_on_to_the_next(Device device)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 1);
        ScreenKit.Open(LogoScene.SceneName);
        Assert.True(ScreenKit.StepUntilScene("mainmenu", 300) > 0);
        Engine.Step();
        Assert.Same(MainMenuScene.Current!.Play.Object, Focused);
        Assert.True(UiFocus.RingShown);
        Press(device, "press");
        Assert.Equal(PlayScene.SceneName, Scenes.ActiveName);

        // Nothing in play takes the focus: the press is the tap that opens the start gate.
        var r = PlayScene.Current!;
        Engine.Step(5);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Null(UiFocus.Current);
        Press(device, "tap");
        Assert.True(GameTime.TimeScale > 0f);

        // The demo steers it home; the keys take over again on the level-complete panel.
        Input.Source = Autoplay.Driver();
        for (int i = 0; i < 60 * 120 && !r.Ziplama.Finished; i++) Engine.Step();
        Assert.True(r.Ziplama.Finished);
        Input.Source = input;
        for (int i = 0; i < 600 && Focused?.Name != menugecisleri.NextLevelControl; i++) Engine.Step();
        Assert.Equal(menugecisleri.NextLevelControl, Focused?.Name);
        Press(device, "press");
        for (int i = 0; i < 120 && ReferenceEquals(PlayScene.Current, r); i++) Engine.Step();
        Assert.NotSame(r, PlayScene.Current);
        Assert.Equal(2, Prefs.GetInt(Progress.AktifLevel));
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void A_skin_is_bought_by_moving_the_focus_to_its_BUY(Device device)
    {
        Prefs.SetInt(Progress.AltinSayac, 5000);
        ScreenKit.Open("Shop");
        Engine.Step();
        Shop shop = ShopScene.Current!.Shop;
        // The first card is worn (nothing to press), the next two are owned: the focus starts on an EQUIP.
        Assert.Same(shop.equipbuttons[1], Focused);
        Press(device, "right");
        Assert.Same(shop.equipbuttons[2], Focused);
        Press(device, "right");
        Assert.Same(shop.buybuttons[3], Focused);
        Press(device, "press");
        Assert.Equal(5000 - ShopScene.Price(3), Prefs.GetInt(Progress.AltinSayac));
        Assert.True(shop.equipbuttons[3].ActiveSelf);
        // The BUY went away under the focus: it goes on to the screen's next main action.
        Assert.NotNull(UiFocus.Current);
        Assert.True(UiFocus.Current!.FocusFirst);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_pause_key_pauses_and_resumes_and_the_menu_is_worked_by_the_keys(Device device)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        PlayScene.AutoStart = true;
        ScreenKit.Open(PlayScene.SceneName);
        Engine.Step(20);
        var p = PlayScene.Panels!;
        Press(device, "pause");
        Assert.True(Ziplama.ispaused);
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Same(p.ResumeButton, UiFocus.Current);

        // The settings card over the menu takes the focus; Back closes it and the focus is back on Resume.
        Press(device, "up");
        Assert.Same(p.SettingsButton, UiFocus.Current);
        Press(device, "press");
        Assert.DoesNotContain(p.ResumeButton, UiFocus.Reachable);
        Press(device, "pause");
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Press(device, "back");
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        Assert.Same(p.ResumeButton, UiFocus.Current);

        Press(device, "pause");
        Assert.False(p.PauseMenu.ActiveInHierarchy);
        Assert.Equal("3", p.Countdown.Text);
        Engine.Step(FlowKit.Frames(3.2));
        Assert.False(Ziplama.ispaused);
        Assert.True(GameTime.TimeScale > 0f);
    }

    [Theory]
    [InlineData(Device.Keys, new string[0], "pay")]
    [InlineData(Device.Keys, new[] { "down" }, "watch")]
    [InlineData(Device.Pad, new[] { "down", "down" }, "restart")]
    [InlineData(Device.Pad, new[] { "down", "down", "up", "up" }, "pay")]
    public void A_continue_is_chosen_on_the_offer_by_the_keys(Device device, string[] moves, string chosen)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AltinSayac, 100);
        PlayScene.AutoStart = true;
        ScreenKit.Open(PlayScene.SceneName);
        Engine.Step(20);
        var (r, p) = (PlayScene.Current!, PlayScene.Panels!);
        FlowKit.LandOnRed(r);
        for (int i = 0; i < 120 && UiFocus.Current != p.PayButton; i++) Engine.Step();
        Assert.Same(p.PayButton, UiFocus.Current);
        foreach (var m in moves) Press(device, m);
        Assert.Equal(chosen, Focused?.Name);
        Press(device, "press");
        switch (chosen)
        {
            case "pay":
                Assert.True(PayorRestart.odedimi);
                Assert.Equal(25, Prefs.GetInt(Progress.AltinSayac));
                break;
            case "watch":
                // No advertisement has loaded yet: the continue is given all the same, for nothing.
                Assert.True(PayorRestart.odedimi);
                Assert.Equal(100, Prefs.GetInt(Progress.AltinSayac));
                break;
            default:
                Assert.NotSame(r, PlayScene.Current);
                break;
        }
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void The_advertisement_card_takes_the_focus_once_it_can_be_closed(Device device)
    {
        AdService.Reset();
        AdUnitSettings.Reload(_ => null);
        InterstitialLoad.interstitial = null;
        Prefs.SetInt(Progress.FirstOpening, 1);
        PlayScene.AutoStart = true;
        ScreenKit.Open(PlayScene.SceneName);
        // Time for the first advertisement to load.
        Engine.Step(FlowKit.Frames(0.5) + 10);
        var (r, p) = (PlayScene.Current!, PlayScene.Panels!);
        FlowKit.LandOnRed(r);
        for (int i = 0; i < 120 && UiFocus.Current != p.PayButton; i++) Engine.Step();
        Press(device, "down");
        Assert.Same(p.WatchButton, UiFocus.Current);
        Press(device, "press");
        var card = Assert.IsType<HouseAdCard>(AdService.OpenCard);
        // Its buttons wait for their time, and the offer under it is out of reach.
        Assert.Null(UiFocus.Current);
        Press(device, "press");
        Assert.Same(card, AdService.OpenCard);
        Engine.Step(FlowKit.Frames(3) + 2);
        Assert.Same(card.PlayButton, UiFocus.Current);
        Press(device, "press");
        Assert.Null(AdService.OpenCard);
        Assert.Equal("3", p.Countdown.Text);
        AdService.Reset();
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void A_level_is_chosen_by_the_keys_and_a_locked_one_is_skipped(Device device)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 4);
        ScreenKit.Open("SelectLevel");
        Engine.Step();
        Assert.Equal("level4", Focused?.Name);
        // Level 5 is locked: nothing to the right takes the focus.
        Press(device, "right");
        Assert.Equal("level4", Focused?.Name);
        Press(device, "left");
        Press(device, "left");
        Assert.Equal("level2", Focused?.Name);
        Press(device, "press");
        Assert.Equal(PlayScene.SceneName, Scenes.ActiveName);
        Assert.Equal(2, Prefs.GetInt(Progress.AktifLevel));
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void A_direction_past_the_edge_of_a_page_turns_it_and_the_focus_goes_on_at_the_same_height(Device device)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 30);
        ScreenKit.Open("SelectLevel");
        Engine.Step();
        var pages = SelectLevelScene.Current!.Pages;
        Assert.Equal("level30", Focused?.Name);
        // Level 26 starts the second page's second row: left of it lies the first page.
        for (int i = 0; i < 4; i++) Press(device, "left");
        Assert.Equal("level26", Focused?.Name);
        Press(device, "left");
        Assert.Equal(0, pages.page);
        Assert.Equal("level10", Focused?.Name);
        Press(device, "right");
        Assert.Equal(1, pages.page);
        Assert.Equal("level26", Focused?.Name);
        // The last page is all locked: the focus goes to its arrow back.
        for (int i = 0; i < 4; i++) Press(device, "right");
        Assert.Equal("level30", Focused?.Name);
        Press(device, "right");
        Assert.Equal(2, pages.page);
        Assert.Same(pages.previous, UiFocus.Current);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void Back_by_Backspace_or_pad_B_leads_home_as_Escape_does(Device device)
    {
        ScreenKit.Open("Shop");
        Press(device, "back");
        Assert.Equal(LogoScene.SceneName, Scenes.ActiveName);
    }
}
