using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;
#if KESTAVON_CHEATS

namespace Kestavon.Automation;

/// <summary>
/// The developers' window over the game (Debug builds only): a number field and one button per action that puts
/// the player or the running battle into a wanted state. Each action reads the field by its own rule (see
/// <see cref="NumberRule"/>): a real number, a 32-bit integer or an integer of any size; some fill an empty field
/// with <see cref="Nines"/> first. Changes go through the save's usual deferred save.
/// </summary>
public partial class CheatWindow : Component
{
    /// <summary>What an empty field becomes for the actions that take "as much as possible".</summary>
    public const string Nines = "99999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999";

    internal InputField? inputField;
    /// <summary>Parts of the layout that no action reads.</summary>
    internal Text? ItemInfos;
    internal CanvasGroup? cGroup_Main, cGroup_Event;

    // ---- what this window uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private PlayerBlockGroup? Castle => this.RegistryOrNull()?.InGameSystem.Battle?.PlayerBlockGroup;

    private string FieldText => inputField?.Text ?? string.Empty;

    private void SetField(string text) => inputField?.SetTextWithoutNotify(text);

    private void ClearField() => SetField(string.Empty);

    // ---- reading the field ----

    /// <summary>The field as a real number in the current locale; an empty field is first filled with the nines
    /// when <paramref name="fillNines"/>.</summary>
    private bool ReadReal(bool fillNines, out double value)
    {
        if (fillNines && FieldText.Length == 0) SetField(Nines);
        return double.TryParse(FieldText, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value)
            && !double.IsNaN(value);
    }

    private bool ReadInt(out int value) =>
        int.TryParse(FieldText, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    private bool ReadBig(out BigInteger value) =>
        BigInteger.TryParse(FieldText, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    /// <summary>A real number as a whole number: truncated toward zero and held within 32 bits.</summary>
    public static int ToInt32(double value)
    {
        if (double.IsNaN(value)) return 0;
        value = Math.Truncate(value);
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    /// <summary>A 32-bit sum held at its bounds.</summary>
    public static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    /// <summary>The capped addition of cash and jelly: the maximum when the number alone or the sum passes it.</summary>
    public static long CappedAdd(long current, BigInteger number)
    {
        if (number > int.MaxValue || current + number > int.MaxValue) return int.MaxValue;
        var sum = current + number;
        return sum < long.MinValue ? long.MinValue : (long)sum;
    }

    private void Saved() => User.Save(false);

    // ---- the actions, in the window's order ----

    public void SetMoney()
    {
        if (!ReadReal(true, out double v)) return;
        var user = User;
        user.SilverCoin.Value += v;
        user.HUDSilverCoin.Value += v;
        Saved();
        ClearField();
    }

    public void AddExp()
    {
        if (!ReadReal(true, out double v)) return;
        var exp = User.Playerdata.InGameExpProperty;
        exp.Value = SaturatingAdd(exp.Value, ToInt32(v));
        ClearField();
    }

    public void SetStageReuslt()
    {
        Root.UISystem.OpenUI<PopupStageResult>(p => p.Set(true));
    }

    public void AddInGameBlock()
    {
        if (!ReadReal(true, out double v)) return;
        Castle?.AddBlock(ToInt32(v), UpgradeTier.Rare);
    }

    public void AddEnergyMaxTime()
    {
        if (!ReadReal(true, out double v)) return;
        User.SetReward(Config.RewardType.EnergyMaxTime, ToInt32(v), 1, true);
        ClearField();
    }

    public void AddAdTicket()
    {
        if (!ReadReal(true, out double v)) return;
        var tickets = User.VipTicket;
        tickets.Value = SaturatingAdd(tickets.Value, ToInt32(v));
        User.HUDAdsTicket.Value = tickets.Value;
        Saved();
        ClearField();
    }

    public void AddTenSkillData()
    {
        if (!ReadReal(true, out double v)) return;
        Root.SkillSystem.AddSkill(ToInt32(v), 10);
        Saved();
        ClearField();
    }

    public void AddKey()
    {
        if (!ReadReal(true, out double v)) return;
        int keys = ToInt32(v);
        var pass = User.Passinfodata;
        pass.Passkeyitem = SaturatingAdd(pass.Passkeyitem, keys);
        var battle = Root.InGameSystem.Battle;
        if (battle != null) battle.StagePassKeyCount = SaturatingAdd(battle.StagePassKeyCount, keys);
        Root.PassSystem.SetKeyLevelCheck();
        Saved();
        ClearField();
    }

    /// <summary>The local advert service has no debugging screen of its own: say so.</summary>
    public void TestMaxProp()
    {
        Log.Info("cheats: the local advert service has no mediation debugger");
        Root.UISystem.OpenUI<PopupToastmessage>(t => t.Show("The local advert service has no debugger"));
    }

    public void SetSelectUpgrade()
    {
        var root = Root;
        root.UISystem.OpenUI<PopupLevelUpReward>(p => p.Init(null, false), () => root.ShopSystem.InterAdData.OnHideLevelUpRewardPopup(root));
    }

    public void SetLevelUp()
    {
        if (!ReadReal(true, out double v)) return;
        User.Playerdata.SetPlayerLevel(ToInt32(v));
        Saved();
        ClearField();
    }

    public void StartTutorial()
    {
        if (!ReadInt(out int key)) return;
        var text = key.ToString(CultureInfo.InvariantCulture);
        var tutorial = Root.TutorialSystem;
        if (tutorial.IsClearTuto(text)) User.Tutorial.Remove(text);
        tutorial.StartTutorial(text);
    }

    public void TowerRaceAddWinCount()
    {
        if (!ReadInt(out int wins)) return;
        Root.TowerRaceSystem.AddPlayerWinCount(wins);
        ClearField();
    }

    public void OnClick_Hide() => Root.SetCheatWindow(false);

    public void SetBlockLevel()
    {
        if (!ReadInt(out int kind)) return;
        Root.InGameUpgradeSystem.IncreaseBlockLevel(kind);
        Castle?.InvokeBlockRefresh();
        ClearField();
    }

    public void SetStageIdx()
    {
        if (!ReadBig(out var big)) return;
        if (big >= int.MinValue && big <= int.MaxValue)
        {
            User.CurMode.StageData.SetStageIdx((int)big);
            Saved();
        }
        ClearField();
    }

    /// <summary>Switches the language now: stored, the font order follows, every live localised text refreshes.</summary>
    public void ChangeLang()
    {
        if (!ReadInt(out int value)) return;
        var language = (Config.Language)value;
        User.Language = language;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Lang {0}", language));
        Config.Instance?.UpdateFallbackOrder(language);
        LocalizeExtention.RefreshAllTexts(GameObject.World);
        Saved();
    }

    public void SetRandProperty()
    {
        if (!ReadBig(out _)) return;
        ClearField();
    }

    public void SetItem()
    {
        if (!ReadBig(out var big)) return;
        if (big >= int.MinValue && big <= int.MaxValue)
        {
            Root.SkillSystem.AddSkill((int)big, 10);
            Saved();
        }
        ClearField();
    }

    public void SetCash()
    {
        if (!ReadBig(out var big)) return;
        var user = User;
        int cash = (int)Math.Max(int.MinValue, CappedAdd(user.Cash.Value, big));
        user.Cash.Value = cash;
        user.HUDCash.Value = cash;
        Saved();
        ClearField();
    }

    public void SetSKillEnergy()
    {
        if (!ReadBig(out var big)) return;
        _ = CappedAdd(User.Cash.Value, big);
        ClearField();
    }

    public void AddBlock()
    {
        if (!ReadInt(out int kind)) return;
        Castle?.AddBlock(kind, UpgradeTier.Rare);
    }

    public void UnlockBlock()
    {
        if (!ReadInt(out int kind)) return;
        if (Root.BlockSystem.AddBlockData(kind)) Saved();
        ClearField();
    }

    public void ClearStage()
    {
        User.CurMode.StageData.NextStage();
        Saved();
    }

    public void SetChapterIdx()
    {
        if (!ReadReal(false, out double v)) return;
        User.Chapteridx = ToInt32(v);
        Saved();
        ClearField();
    }

    public void Invincible()
    {
        if (!ReadReal(false, out double v)) return;
        Castle?.SetInvincible(v > 0, false);
        ClearField();
    }

    public void SetWeaponUpgradeCoin()
    {
        if (!ReadReal(false, out double v)) return;
        var user = User;
        double jelly = CappedAdd((long)user.JellyCoin.Value, new BigInteger(ToInt32(v)));
        user.JellyCoin.Value = jelly;
        user.HUDJellyCoin.Value = jelly;
        Saved();
        ClearField();
    }

    public void AddEnergy()
    {
        if (!ReadReal(false, out double v)) return;
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, ToInt32(v), true);
        ClearField();
    }
}
#endif
