/*
 * Checks the options and profile popups against the save behind them: language, toggles, the
 * restore button and the player's name. The constructor boots the game and brings up the top bar,
 * and a test then opens a popup through Shown, which presses a bar button and waits for the popup
 * to be active. Changes made in a popup are read back from User, and DeferredSaveWritten steps
 * frames until the save's write count rises. Tests that check saving clear User.saving first, so
 * that a set flag can only come from the change under test. The theories on list entries and name
 * rules call static methods and open no popup.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Lobby;

/// <summary>The options and profile popups, opened from the top bar of the booted game.</summary>
public class OptionsProfileTests : CoreFixture
{
    private readonly GameRoot _root;

    public OptionsProfileTests()
    {
        _root = Boot();
        SettleLobby();
        // The bar need not exist when this call returns, so frames are stepped until it does, and
        // only then is it switched on and given its flags.
        _root.InitCurrencyTop(null);
        Assert.True(Host.StepUntil(() => _root.CurrencyTop != null, 30));
        _root.CurrencyTop!.GameObject.SetActive(true);
        // The flags are combined in one call because both buttons are needed: one opens the
        // options, the other the profile.
        _root.CurrencyTop.SetCurrencyState(UIBase.ShowFlag.Setting | UIBase.ShowFlag.Profile);
        Host.StepSeconds(0.3);
    }

    private UserDataSystem User => _root.UserData;

    /// <summary>
    /// Presses a button of the bar and returns the popup of type T that it brings up. The caller
    /// picks the pair, and a button that opens another type fails under the name of T.
    /// </summary>
    private T Shown<T>(Button opener) where T : UIBase
    {
        // The bar shows what the top screen asks for; these cases want its option and profile buttons.
        _root.CurrencyTop!.SetCurrencyState(UIBase.ShowFlag.Setting | UIBase.ShowFlag.Profile);
        Host.StepSeconds(0.3);
        opener.Press();
        // Being found is not enough: a popup opened earlier and hidden may still be returned by
        // GetUI, so it must be active too. A null result just keeps the wait going.
        Assert.True(Host.StepUntil(() => _root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf, 60), typeof(T).Name + " did not open");
        Host.StepSeconds(0.4); // the show animation
        return _root.UISystem.GetUI<T>()!;
    }

    private PopupOption OpenOptions() => Shown<PopupOption>(_root.CurrencyTop!.OptionBtn!);
    private PopupPlayerProfile OpenProfile() => Shown<PopupPlayerProfile>(_root.CurrencyTop!.ProfileBtn!);

    /// <summary>Lets the pending deferred save run; true when it wrote the file.</summary>
    private bool DeferredSaveWritten()
    {
        // The count is taken before any frame runs, so a write during the wait is noticed. The
        // flag is asserted first, so that a change which asked for no save fails at once with its
        // own message.
        int before = User.WriteCount;
        Assert.True(User.saving, "no save was requested");
        return Host.StepUntil(() => User.WriteCount > before, 600);
    }

    /// <summary>
    /// Reads the Korean column straight from the table, whatever the current language is, so the
    /// expected text does not depend on the switch being tested.
    /// </summary>
    private static string Korean(string key) => LocalizeExtention.Column(Tables.Get<Localize>()!.GetData(key)!, Config.Language.ko);

    [Fact]
    public void ChoosingALanguageRefreshesEveryTextAtTheEndOfTheFrameAndIsSaved()
    {
        var popup = OpenOptions();
        var dd = popup.langDropdown!;
        Assert.Equal(0, dd.Value);
        Assert.Equal(8, dd.Options.Count);
        Assert.Equal("日本語", dd.Options[2]);

        // A label of a screen that is not shown follows the change as well.
        var hidden = new GameObject("Elsewhere", _root.MainUITrans, rectTransform: true);
        hidden.AddComponent<Text>();
        hidden.AddComponent<LocalizeString>().keyLocalize = "str_option_music";
        // The label gets one frame while active and is hidden afterwards, so it is inactive at the
        // moment the language changes.
        Host.StepFrame();
        hidden.SetActive(false);
        var title = popup.GameObject.GetComponentsInChildren<LocalizeString>().First(l => l.keyLocalize == "str_option_title").GetComponent<Text>()!;
        Assert.Equal("Settings", title.Value);

        User.saving = false;
        dd.CaptionBtn!.Press();
        Assert.True(dd.IsOpen);
        // Entry 1 is Korean. Picking it closes the list and sets User.Language at once, while the
        // labels are compared only after the next frame, when the refresh has run.
        dd.OptionButtons[1].Press();
        Assert.False(dd.IsOpen);
        Assert.Equal(Config.Language.ko, User.Language);
        Host.StepFrame();
        Assert.Equal(Korean("str_option_title"), title.Value);
        Assert.Equal(Korean("str_option_music"), hidden.GetComponent<Text>()!.Value);
        Assert.True(DeferredSaveWritten());

        // The list follows the save on every show; a language it does not hold shows English.
        popup.Hide();
        Host.StepSeconds(0.3);
        User.Language = Config.Language.vi;
        popup = OpenOptions();
        Assert.Equal(0, popup.langDropdown!.Value);
    }

    [Theory]
    [InlineData(0, Config.Language.en)]
    [InlineData(2, Config.Language.ja)]
    [InlineData(3, Config.Language.es)]
    [InlineData(4, Config.Language.de)]
    [InlineData(5, Config.Language.tw)]
    [InlineData(6, Config.Language.ru)]
    [InlineData(7, Config.Language.fr)]
    [InlineData(8, Config.Language.en)]
    [InlineData(-1, Config.Language.en)]
    public void ListEntriesMapToTheirLanguages(int index, Config.Language language)
    {
        // Entries 0 to 7 map both ways. Indexes 8 and -1 lie outside the list and give English, so
        // the way back is not checked for them: English would return 0, not 8.
        Assert.Equal(language, PopupOption.LanguageAt(index));
        if (index is >= 0 and < 8) Assert.Equal(index, PopupOption.IndexOf(language));
    }

    [Theory]
    [InlineData("Vib")]
    [InlineData("Sound")]
    [InlineData("Music")]
    public void EachToggleStoresItsSettingAndSaves(string which)
    {
        var popup = OpenOptions();
        var toggle = which switch { "Vib" => popup.VibToggle!, "Sound" => popup.SoundToggle!, _ => popup.MusicToggle! };
        // Kept as a function so that the setting is read after the press and not copied before it.
        // Sound is stored in Effect and Music in Bgm; the last arm of both switches stands for
        // Music.
        Func<bool> setting = which switch { "Vib" => () => User.Vib, "Sound" => () => User.Effect, _ => () => User.Bgm };
        Assert.True(toggle.isOn);
        User.saving = false;

        toggle.toggleBtn!.Press();
        // The toggle takes some frames to switch over, so its state and the setting are read only
        // once it has come to rest.
        Assert.True(Host.StepUntil(() => !toggle.IsSwitching, 120));
        Assert.False(toggle.isOn);
        Assert.False(setting());
        // Sound and music must also reach the running player, not just the save. Vibration has no
        // counterpart there, so it is checked in the save alone.
        var sound = SoundPlayer.Instance!;
        if (which == "Sound") Assert.False(sound.soundon);
        if (which == "Music") Assert.False(sound.BgmOn);
        Assert.True(DeferredSaveWritten());
        Assert.True(User.SaveFile());
    }

    [Fact]
    public void TheRestoreButtonWorksOncePerScreenAndToastsTheAnswer()
    {
        var popup = OpenOptions();
        popup.restoreBtn!.Press();
        Assert.False(popup.restoreBtn.Interactable);
        Assert.True(Host.StepUntil(() => _root.UISystem.GetUI<PopupToastmessage>() is { } t && t.GameObject.ActiveSelf, 60));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_restore_fail"), _root.UISystem.GetUI<PopupToastmessage>()!.desc!.Value);
        // The toast stands below the popup's title (where it would have covered it), not over it.
        Host.StepSeconds(0.3);
        var bar = _root.UISystem.GetUI<PopupToastmessage>()!.Transform.Find("Bar")!.GameObject.RectTransform.WorldRect;
        var title = popup.Transform.Find("Panel/Title")!.GameObject.RectTransform.WorldRect;
        // World Y grows upwards, so the toast is below the title when its top edge is no higher
        // than the title's bottom edge. The next check sets the other limit: that top edge must
        // stay above the middle of the panel.
        Assert.True(bar.YMax <= title.YMin, $"the toast ({bar.YMin}..{bar.YMax}) covers the title ({title.YMin}..{title.YMax})");
        Assert.True(bar.YMax > popup.Transform.Find("Panel")!.GameObject.RectTransform.WorldRect.Center.Y, "the toast left the popup's top");
        // Holds when there is no loading screen, when it is not shown, or when it is the full
        // cover. A partial cover left up after the answer would fail.
        Assert.False(_root.Loading.Exists() && _root.Loading.IsShown && !_root.Loading.IsFullCover);

        popup.Hide();
        Host.StepSeconds(0.3);
        // Closing and reopening the options does not give the button back: it stays disabled after
        // its one use.
        popup = OpenOptions();
        Assert.False(popup.restoreBtn!.Interactable);
    }

    [Theory]
    [InlineData("Bob", "Bob", true)]
    [InlineData("  Bob \t", "Bob", true)]
    [InlineData("B\u0000o\u001Fb\n", "Bob", true)]
    [InlineData("a", "a", false)]
    [InlineData("\u0007\u0007", "", false)]
    [InlineData("👍", "👍", false)] // one character, two UTF-16 units
    [InlineData("e\u0301", "e\u0301", false)] // one accented letter
    [InlineData("👍🏽x", "👍🏽x", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP", true)]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", true)]
    [InlineData("<color=#FF0000>Red</color>", "<color=#FF0000>R", true)] // kept as typed; drawn as plain text
    public void NameRules(string typed, string kept, bool valid)
    {
        // Cleaning drops control characters, trims the ends and keeps at most 16 characters: 20
        // letters come back as A to P. The colour tag takes 15 places, so only the R of the word
        // after it is left.
        Assert.Equal(kept, PlayerName.Clean(typed));
        // Validity needs two characters as a reader sees them, not two UTF-16 units. A thumb with
        // a skin tone followed by x is five units but two characters, so it passes; the thumb
        // alone is two units but one character, so it does not.
        Assert.Equal(valid, PlayerName.IsValid(typed));
        Assert.True(PlayerName.Length(PlayerName.Clean(typed)) <= PlayerName.MaxLength);
    }

    [Fact]
    public void TheProfileShowsTheSaveAndChangesTheName()
    {
        // The numbers are set before the popup opens because it takes them over on opening. The
        // same holds further down, where 1300 is stored while the popup is hidden.
        User.Statdata.Killcount = 1234;
        User.Statdata.Towerracewincount = 7;
        var popup = OpenProfile();
        var field = popup.NameField!;
        Assert.Equal("Player", field.Text);
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal("1234", popup.KillCount!.Value);
        Assert.Equal("7", popup.TowerRaceWinCount!.Value);
        Assert.False(popup.SaveNameBtn!.Interactable); // the same name
        Assert.False(popup.ToastAnimator!.GameObject.ActiveSelf);

        field.Text = "H";
        Assert.False(popup.SaveNameBtn.Interactable);
        Assert.True(popup.NameHint!.GameObject.ActiveSelf);
        // The 25 typed characters are cut in the field itself, not just on saving: "Hero of the "
        // is 12 and "Cast" makes 16.
        field.Text = "Hero of the Castle Blocks";
        Assert.Equal("Hero of the Cast", field.Text);
        Assert.False(popup.NameHint.GameObject.ActiveSelf);
        Assert.True(popup.SaveNameBtn.Interactable);

        User.saving = false;
        popup.SaveNameBtn.Press();
        Assert.Equal("Hero of the Cast", User.Playerdata.Playername);
        // The field now equals the stored name, so there is nothing left to save and the button
        // goes off again.
        Assert.False(popup.SaveNameBtn.Interactable);
        Assert.True(popup.ToastAnimator.GameObject.ActiveSelf);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.FirstNameChange));
        Assert.True(DeferredSaveWritten());

        field.Text = "Second";
        popup.SaveNameBtn.Press();
        Assert.Equal("Second", User.Playerdata.Playername);
        // Two names have been stored by now, but the event may appear only once, in step with the
        // first-change counter.
        Assert.Single(EventNames, n => n == "m_charc_name");

        // Reopening shows the stored name and fresh numbers, and no toast.
        popup.Hide();
        Host.StepSeconds(0.3);
        User.Statdata.Killcount = 1300;
        popup = OpenProfile();
        Assert.Equal("Second", popup.NameField!.Text);
        Assert.Equal("1300", popup.KillCount!.Value);
        Assert.False(popup.ToastAnimator!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AShortOrEmptyNameIsNotStored()
    {
        var popup = OpenProfile();
        popup.NameField!.Text = "👍";
        Assert.False(popup.SaveNameBtn!.Interactable);
        // The handler is called directly because the button is disabled. This checks that the
        // handler refuses a short name by itself; the 2 in the expected toast is the shortest
        // length allowed.
        popup.OnClickSaveName();
        Assert.Equal("Player", User.Playerdata.Playername);
        Assert.True(Host.StepUntil(() => _root.UISystem.GetUI<PopupToastmessage>() is { } t && t.GameObject.ActiveSelf, 60));
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_profile_name_short", 2), _root.UISystem.GetUI<PopupToastmessage>()!.desc!.Value);

        popup.NameField.Text = "   ";
        popup.OnClickSaveName();
        Assert.Equal("Player", popup.NameField.Text); // reset to the stored name
        Assert.Equal("Player", User.Playerdata.Playername);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.FirstNameChange));
    }
}
