using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Events;

/// <summary>
/// Decides whether an unlockable content (a lobby tab, an event, an offer, a battle feature) is available. The
/// answer is computed afresh on every call from the player's chapter and stage, the design table ContentsOpen and
/// the per-stage failure counters; nothing is stored. The system also keeps one waiting callback per content and
/// fires it, once, when a stage change opens that content.
/// </summary>
public sealed class ContentsOpenSystem : IRegistryPart
{
    /// <summary>The unlockable contents; the value is also the key of the content's ContentsOpen row.</summary>
    public enum ContentsOpenType
    {
        CardUpgrade = 1,
        TrainingRoomOpen = 2,
        InGameAddBlockAd = 3,
        SwapBlock = 4,
        AddBouceBall = 5,
        PopupRewardReroll = 6,
        BlockOpen = 7,
        ShopOpen = 8,
        RevivalOpen = 9,
        PackageOpen_10001 = 10,
        InterstitialAdsOpen = 11,
        PopupReview = 12,
        LuckyChoice = 13,
        AdPass = 14,
        Energy = 15,
        PopupCharacterReward = 16,
        PopupBeforeBattleSkill = 17,
        NoAds = 18,
        LuckySpin = 19,
        Pass = 20,
        Race = 21,
        RestoreSkill = 22,
        GoldGrab = 23,
        StarterPackage = 24,
        CrossPromotion = 25,
        TreasureHunter = 26,
        AttendanceReward = 27,
        AttendanceAdReward = 28,
        Freecash = 29,
        LevelUpRewardLegendary = 30,
        LevelUpRewardReceiveAll = 31,
        SlotMachine = 32,
    }

    /// <summary>One waiting callback per content, in registration order. An entry may hold nothing after its
    /// callback was unregistered.</summary>
    private readonly List<(ContentsOpenType type, Action<bool>? callback)> OpenWaitCallbackDic = new();

    private IDisposable? _stageSubscription;

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>The waiting contents and whether each still holds a callback (for the soft restart and tests).</summary>
    public IReadOnlyList<(ContentsOpenType type, bool waiting)> WaitingContents =>
        OpenWaitCallbackDic.Select(e => (e.type, e.callback != null)).ToList();

    /// <summary>Refreshes on every later stage change and counts the shop as already seen by a player who has it.</summary>
    public void Create()
    {
        _stageSubscription?.Dispose();
        _stageSubscription = User.Stageidx.Skip(1).Subscribe(_ => RefreshContentsOpen());
        if (ContentsOpenCheck(ContentsOpenType.ShopOpen) && User.GetRecordCount(Config.RecordCountKeys.FirstShopOpen) == 0)
            User.AddRecordCount(Config.RecordCountKeys.FirstShopOpen, 1);
    }

    /// <summary>Forgets every waiting callback.</summary>
    public void UnLoad() => OpenWaitCallbackDic.Clear();

    /// <summary>Whether <paramref name="type"/> is open now for the loaded save. Uses no state of the system.</summary>
    public bool ContentsOpenCheck(ContentsOpenType type) => ContentsOpenCheck(User, type);

    private static bool ContentsOpenCheck(UserDataSystem user, ContentsOpenType type)
    {
        int chapter = user.Chapteridx;
        int stage = user.Stageidx.Value;
        switch (type)
        {
            case ContentsOpenType.CardUpgrade:
            case ContentsOpenType.ShopOpen:
                if (chapter > 1) return true;
                break;
            case ContentsOpenType.TrainingRoomOpen:
                if (chapter > 1 || stage >= 4) return true;
                break;
            case ContentsOpenType.PopupRewardReroll:
            case ContentsOpenType.BlockOpen:
                if (chapter > 1 || stage >= 3) return true;
                break;
            case ContentsOpenType.AddBouceBall:
                if (stage >= 3) return true;
                break;
        }

        var row = Tables.Get<ContentsOpen>()?.GetData((int)type);
        if (row == null) return false;
        if (row.chapter < chapter) return true;
        if (chapter != row.chapter || stage < row.stage) return false;
        if (user.GetRecordCount(Config.RecordCountKeys.ChallengeNewGame) < row.enter) return false;
        return row.streak_fail <= 0 || FailureStreak(user, stage, row);
    }

    /// <summary>Whether some stage from the row's stage up to the current one has been lost at least the row's
    /// streak of times since it was last won.</summary>
    private static bool FailureStreak(UserDataSystem user, int stage, ContentsOpenData row)
    {
        for (int i = Math.Max(0, row.stage); i <= stage; i++)
            if (user.GetRecordCount(Config.RecordCountKeys.StageFailedCount, i) >= row.streak_fail) return true;
        return false;
    }

    /// <summary>Calls <paramref name="callback"/>(false) at once when the content is open; otherwise keeps it until
    /// a stage change opens the content. A content that already has a waiting callback keeps its first one.</summary>
    public void RegisterOpenWaitContentByStage(ContentsOpenType type, Action<bool>? callback)
    {
        if (callback == null) return;
        if (ContentsOpenCheck(type))
        {
            callback(false);
            return;
        }
        int i = IndexOf(type);
        if (i < 0) OpenWaitCallbackDic.Add((type, callback));
        else if (OpenWaitCallbackDic[i].callback == null) OpenWaitCallbackDic[i] = (type, callback);
    }

    /// <summary>Removes <paramref name="callback"/> from the content's entry; the entry stays.</summary>
    public void UnRegisterOpenWaitContentByStage(ContentsOpenType type, Action<bool>? callback)
    {
        int i = IndexOf(type);
        if (i >= 0 && callback != null) OpenWaitCallbackDic[i] = (type, OpenWaitCallbackDic[i].callback - callback);
    }

    /// <summary>Fires, with true, the waiting callback of every content that is open now, and forgets it. Walks a
    /// copy of the entries and takes each entry out before its callback runs, so a callback may register,
    /// unregister or refresh again, and no callback fires twice.</summary>
    public void RefreshContentsOpen()
    {
        if (OpenWaitCallbackDic.Count == 0) return;
        foreach (var (type, _) in OpenWaitCallbackDic.ToArray())
        {
            int i = IndexOf(type);
            if (i < 0) continue;
            var callback = OpenWaitCallbackDic[i].callback;
            if (callback == null || !ContentsOpenCheck(type)) continue;
            OpenWaitCallbackDic.RemoveAt(i);
            callback(true);
        }
    }

    private int IndexOf(ContentsOpenType type)
    {
        for (int i = 0; i < OpenWaitCallbackDic.Count; i++)
            if (OpenWaitCallbackDic[i].type == type) return i;
        return -1;
    }
}
