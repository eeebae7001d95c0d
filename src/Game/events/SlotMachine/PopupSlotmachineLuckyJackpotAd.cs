using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The jackpot offer: a rewarded advert for a free triple-match spin, at most once in 30 minutes.</summary>
[UIPath("UI/Popup/PopupSlotmachineLuckyJackpotAd")]
public partial class PopupSlotmachineLuckyJackpotAd : CommonUIBase
{
    public const string ShowSound = "effect_lucky_spin_popup_show";

    // ---- what the offer uses, from its own world's registry ----
    private UserDataSystem User => this.Registry().UserData;

    // ---- set by the builder (PopupSlotmachineLuckyJackpotAd.Layout.cs) ----
    internal AdsButton? adsButton;

    private Action? _luckySpin;

    public void Init(Action luckySpin)
    {
        _luckySpin = luckySpin;
        adsButton?.AddListener(KvMaxProp.AdRewardType.SlotMachineJackpot, OnAdvertWatched, false);
        adsButton?.SetText(Tables.Get<Localize>().GetString(GameObject.World, "str_spin"));
        SoundPlayer.Instance?.PlaySound(ShowSound);
        User.UpdateSlotmachineLuckySpinTime();
    }

    private void OnAdvertWatched()
    {
        var spin = _luckySpin;
        _luckySpin = null;
        Hide();
        SendLog();
        spin?.Invoke();
    }

    public void SendLog()
    {
        var user = User;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_ads_jackpot", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
        });
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        SoundPlayer.Instance?.StopSound(ShowSound);
    }
}
