using System.Text.RegularExpressions;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Lobby;

/// <summary>The language switched through the options popup as the player switches it, in the game as it boots:
/// afterwards no visible text of the lobby's pages, side icons, top bar, the slot machine or the advert banner still
/// reads a key's text in the language before.</summary>
public sealed class LanguageSwitchTests : CoreFixture
{
    private readonly GameRoot Root;

    public LanguageSwitchTests()
    {
        Root = Boot();
        SettleLobby();
        SettleAdverts();
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
        Shell.UpdateButtonLock();
        Host.StepFrames(2);
    }

    private HUDTotal Shell => Root.UISystem.GetUI<HUDTotal>()!;

    /// <summary>Every text of a key in one language, as a pattern (a format's arguments match anything), with the
    /// key it belongs to.</summary>
    private static List<(string key, Regex pattern)> Patterns(Config.Language language)
    {
        var list = new List<(string, Regex)>();
        foreach (var row in Tables.Get<Localize>()!.DataList)
        {
            var text = Plain(LocalizeExtention.Column(row, language));
            if (text.Count(char.IsLetter) < 2) continue;
            var parts = Regex.Split(text, @"\{\d+(?::[^}]*)?\}");
            if (parts.Sum(p => p.Count(char.IsLetter)) < 2) continue;
            list.Add((row.idx, new Regex("^" + string.Join(".*?", parts.Select(Regex.Escape)) + "$", RegexOptions.Singleline)));
        }
        return list;
    }

    private static string Plain(string text) => Regex.Replace(text, "<[^>]+>", string.Empty).Trim();

    /// <summary>The visible texts that read a key's text in <paramref name="before"/> and not in <paramref name="now"/>.</summary>
    private List<string> Stale(Config.Language before, Config.Language now, string where)
    {
        var old = Patterns(before);
        var current = Patterns(now);
        var stale = new List<string>();
        foreach (var canvas in Host.World.FindObjectsOfType<Canvas>())
        {
            var texts = new List<Text>();
            canvas.GameObject.GetComponentsInChildren(texts);
            foreach (var t in texts)
            {
                if (!t.GameObject.ActiveInHierarchy || !t.IsActiveAndEnabled) continue;
                var value = Plain(t.Value);
                if (value.Count(char.IsLetter) < 2) continue;
                var hit = old.FirstOrDefault(o => o.pattern.IsMatch(value));
                if (hit.key == null) continue;
                if (current.Any(c => c.pattern.IsMatch(value))) continue;
                stale.Add($"{where}: {Path(t.GameObject)} \"{value}\" ({hit.key})");
            }
        }
        return stale;
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Opens the options popup from the top bar, picks the language in its drop-down, and closes it.</summary>
    private void Choose(Config.Language language)
    {
        Root.UISystem.OpenUI<PopupOption>();
        Host.StepSeconds(0.5);
        var options = Root.UISystem.GetUI<PopupOption>()!;
        var dropdown = options.langDropdown!;
        dropdown.CaptionBtn!.Press();
        Host.StepFrame();
        dropdown.OptionButtons[PopupOption.IndexOf(language)].Press();
        Host.StepFrames(2);
        options.closeBtn!.Press();
        Host.StepSeconds(0.5);
        Assert.Equal(language, Root.UserData.Language);
    }

    /// <summary>The views of the lobby the test switches on: each tab, and the Blocks page's slot machine.</summary>
    private void Show(string view)
    {
        var adverts = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        if (view == "banner") adverts.ShowBanner("banner");
        else adverts.HideBanner("banner");
        Root.UISystem.CloseUI<PopupBuyEnergy>();
        if (view is "banner" or "popup") Shell.OpenPage(HudBottomBtnType.BATTLE, true);
        if (view == "popup") Root.UISystem.OpenUI<PopupBuyEnergy>();
        else if (view == "slot machine")
        {
            Shell.OpenPage(HudBottomBtnType.Blocks, true);
            Host.StepSeconds(0.6);
            Root.UISystem.GetUI<PageLobbyBlock>()!.SlotmachineTabButton!.Press();
        }
        else if (view != "banner") Shell.OpenPage(Enum.Parse<HudBottomBtnType>(view), true);
        Host.StepSeconds(0.6);
    }

    private static readonly string[] Views = { "Shop", "Blocks", "slot machine", "TRAINING", "CARD", "BATTLE", "banner", "popup" };

    [Fact]
    public void EveryVisibleTextFollowsTheLanguageAtOnce()
    {
        // The banner is made once and kept across scene changes, as the battle makes it; the popup is built once
        // and kept for its next opening.
        Show("banner");
        Show("popup");
        // A scene released since the lobby was built forgets its own labels, never those of the screens kept.
        LocalizeString.ClearList(Host.World);
        var stale = new List<string>();
        var before = Config.Language.en;
        foreach (var language in new[] { Config.Language.de, Config.Language.en, Config.Language.fr, Config.Language.ja, Config.Language.en })
        {
            // The language is switched over each page in turn (the options open from the top bar, over a page):
            // what that page shows follows at once, and so does every other view when it comes back.
            foreach (var view in Views.Where(v => v != "popup"))
            {
                Show(view);
                Choose(language);
                stale.AddRange(Stale(before, language, $"{before}->{language} on {view}"));
                var other = Views[(Array.IndexOf(Views, view) + 2) % Views.Length];
                Show(other);
                stale.AddRange(Stale(before, language, $"{before}->{language} then {other}"));
                Choose(before);
            }
            Choose(language);
            before = language;
        }
        Assert.True(stale.Count == 0, string.Join("\n", stale.Distinct()));
    }
}
