using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// Presents a battle skill or passive skill the first time the player receives it and grants the items it shows
/// at once (so they are kept even if its flight never plays); closing it flies the items to the lobby's battle
/// page when that page exists.
/// </summary>
[UIPath("UI/Popup/PopupSkillUnlock")]
public partial class PopupSkillUnlock : CommonUIBase
{
    public int SkillIdx;
    public int AddSkillCount;
    public bool IsPassive;
    internal Text? SkillNameText;
    internal Text? SkillDescText;
    internal Text? SkillAddCountText;
    internal Image? SkillImage;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public void Set(int skillidx, int addskillcount, bool isPassive)
    {
        SkillIdx = skillidx;
        AddSkillCount = addskillcount;
        IsPassive = isPassive;
        var skills = Root.SkillSystem;
        string name, image, desc;
        if (isPassive)
        {
            var row = Tables.Get<PassiveSkillInfo>()?.GetData(skillidx);
            if (row == null) return;
            (name, image, desc) = (row.name, row.image, skills.GetPassiveSkillDesc(skillidx));
        }
        else
        {
            var row = Tables.Get<BlockSkillInfo>()?.GetData(skillidx);
            if (row == null) return;
            (name, image, desc) = (row.name, row.image, skills.GetSkillDesc(skillidx));
        }
        if (SkillNameText != null) SkillNameText.Value = Tables.Get<Localize>().GetString(GameObject.World, name);
        if (SkillImage != null) SkillImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, image) ?? SkillImage.Sprite;
        if (SkillDescText != null) SkillDescText.Value = desc;
        if (SkillAddCountText != null) SkillAddCountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", addskillcount);
        if (isPassive) skills.AddPassiveSkill(skillidx, addskillcount);
        else skills.AddSkill(skillidx, addskillcount);
    }

    public override void Hide()
    {
        base.Hide();
        if (this.RegistryOrNull() is not { } root || !this.Services().LobbyPopups.BattlePageExists) return;
        var type = IsPassive ? Config.RewardType.PassiveSkill : Config.RewardType.SkillItem;
        RewardShow.Fly(root, Vector3.Zero, (int)type, SkillIdx, 0, AddSkillCount, true, null, 0f, string.Empty, Config.PopupType.None, true);
    }
}
