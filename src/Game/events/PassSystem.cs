using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Events;

/// <summary>
/// The block pass: a season of fixed length in which enemy kills earn keys, keys buy levels of the PassInfo
/// track, and every reached level has a free reward and a premium one (the premium one needs the premium pass
/// of the season). It only runs while the pass content is open; an ended season is replaced by a new one on the
/// next one-second tick.
/// </summary>
public sealed class PassSystem : IRegistryPart
{
    /// <summary>Season length in seconds and kills per key, read from the design constants at <see cref="Create"/>.</summary>
    public int reset_pass_time;
    public int pass_enemy_kill_get;

    public const string KeySprite = "Common_Icon_Goods_PassKey";
    public const string ChestSprite = "Common_PassChest";

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private GameRoot Root => _root;
    private UserDataSystem User => _root.UserData;
    private PassRecordData Pass => User.Passinfodata;
    private bool ContentOpen => _root.ContentsOpenSystem.ContentsOpenCheck(Content.Pass);

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Reads the constants and starts the first season when none has started (safe to run again).</summary>
    public void Create()
    {
        reset_pass_time = Define.Value("reset_pass_time");
        pass_enemy_kill_get = Define.Value("pass_enemy_kill_get");
        if (Pass.Passtime == DateTime.MinValue) Reset();
        else Pass.RemainPassTimeProperty.Value = SecondsLeft(_root.GameObject.World, Pass.Passtime);
    }

    /// <summary>Starts a season from now: no keys, level 0, nothing claimed, no premium pass. Unclaimed rewards of
    /// the season before are lost. Nothing while the content is closed.</summary>
    public void Reset()
    {
        if (!ContentOpen) return;
        var pass = Pass;
        pass.Passtime = TimeSystem.GetCurTime(_root.GameObject.World).AddSeconds(reset_pass_time);
        pass.Passkeyitem = 0;
        pass.RemainPassTimeProperty.Value = SecondsLeft(_root.GameObject.World, pass.Passtime);
        User.AddRecordCount(Config.RecordCountKeys.PassCycle, 1);
        pass.Baserewardcheckorders.Clear();
        pass.Premiumrewardcheckorders.Clear();
        pass.Passorder = 0;
        pass.Killenemycount = 0;
        pass.Premiumpassproperty.Value = false;
        User.Save(false);
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.PassReward);
    }

    /// <summary>Starts the first season once the content is open (the unlock presentation and the return from a
    /// battle call it).</summary>
    public void FirstStartCheck()
    {
        if (Pass.Passtime == DateTime.MinValue && ContentOpen) Reset();
    }

    public void UpdateOneSecond()
    {
        var pass = Pass;
        pass.RemainPassTimeProperty.Value = SecondsLeft(_root.GameObject.World, pass.Passtime);
        if (pass.RemainPassTimeProperty.Value <= 0) Reset();
    }

    /// <summary>Whole seconds from the game clock to <paramref name="moment"/>, truncated toward zero and kept in
    /// the int range (no season at all reads far below 0).</summary>
    public static int SecondsLeft(World world, DateTime moment)
    {
        double s = (moment - TimeSystem.GetCurTime(world)).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(s), int.MinValue, int.MaxValue);
    }

    /// <summary>Counts one enemy death: every "pass_enemy_kill_get"-th kill of a season gives a key, which is
    /// counted for the running battle, thrown from the enemy to the battle bar's chest and turned into levels.</summary>
    public void KillEnemyCountCheck(Vector3 position)
    {
        if (!ContentOpen) return;
        var pass = Pass;
        if (pass.Passtime == DateTime.MinValue) return;
        pass.Killenemycount += 1;
        if (pass.Killenemycount < pass_enemy_kill_get) return;
        var battle = _root.InGameSystem.GetInGame<InGameBase>()?.Stage?.Battle;
        if (battle != null) battle.StagePassKeyCount += 1;
        pass.Passkeyitem += 1;
        pass.Killenemycount = 0;
        User.Save(false);
        ThrowKey(position);
        SetKeyLevelCheck();
    }

    private void ThrowKey(Vector3 position)
    {
        var catcher = Root.UISystem.GetUI<PopupInGameBottom>()?.Catcher;
        if (!catcher.Exists() || !catcher.GameObject.ActiveInHierarchy) return;
        var parameters = new SpriteThrowEffectParameters
        {
            sprite = AtlasManager.Find(_root.GameObject.World, Atlas.Atlas_UI_Common, KeySprite),
            scale = 1.6f,
            duration = 0.8f,
            fixRotation = true,
        };
        catcher.Show(position, null, parameters, AtlasManager.Find(_root.GameObject.World, Atlas.Atlas_UI_Common, ChestSprite));
    }

    /// <summary>Turns held keys into levels as long as they pay for the next one (one kill can buy several);
    /// past the last row keys keep accumulating. Kept public: the developer window grants keys through it.</summary>
    public void SetKeyLevelCheck()
    {
        var table = Tables.Get<PassInfo>();
        var pass = Pass;
        while (table?.GetData(pass.Passorder) is { } row && pass.Passkeyitem >= row.count_value)
        {
            pass.Passorder += 1;
            pass.Passkeyitem -= row.count_value;
        }
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.PassReward);
    }

    /// <summary>Whether the free or premium reward of a level can be claimed now.</summary>
    public static bool CanClaim(PassRecordData pass, int order, bool premium)
    {
        if (pass.Passorder < order) return false;
        if (premium) return pass.Premiumpassproperty.Value && !pass.Premiumrewardcheckorders.Contains(order);
        return !pass.Baserewardcheckorders.Contains(order);
    }


}
