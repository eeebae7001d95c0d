/*
 * Three independent interface components: a reward picture, a countdown and a tooltip. The icon's
 * counted Set stores the count, lets the plain Set pick the picture and then adds the text, so the
 * plain one decides whether the object stays visible. The countdown runs in a coroutine that
 * OnDisable stops and OnEnable starts again while the target is still ahead. The tooltip counts
 * its lifetime down in Update, and Hide shrinks it and only then switches the object off.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>A reward's icon with its count: one picture per weapon block for block unlocks, else the reward-type
/// row's image (the ad-ticket icon follows the count).</summary>
public class CommonRewardIcon : Component
{
    public GameObject? BlockRoot;
    public Image? NoneBlockImg;
    public Text? CountText;
    public int Count;

    public void Set(int rewardType, int rewardIndex)
    {
        KvUtility.SetActiveCheck(GameObject, true);
        var row = WidgetServices.RewardRow(rewardType, rewardIndex);
        if (row == null)
        {
            KvUtility.SetActiveCheck(GameObject, false);
            return;
        }
        // All parts go off first, so that a reused icon keeps nothing from its previous reward.
        KvUtility.SetActiveCheck(NoneBlockImg?.GameObject, false);
        KvUtility.SetActiveCheck(BlockRoot, false);
        KvUtility.SetActiveCheck(CountText?.GameObject, false);
        if (rewardType == (int)Config.RewardType.BlockUnlock)
        {
            if (!BlockRoot.Exists()) return;
            KvUtility.SetActiveCheck(BlockRoot, true);
            var root = BlockRoot.Transform;
            // Child order must follow the reward index; an index without a child leaves every
            // picture off.
            for (int i = 0; i < root.ChildCount; i++) KvUtility.SetActiveCheck(root.GetChild(i).GameObject, i == rewardIndex);
            return;
        }
        if (!NoneBlockImg.Exists()) return;
        KvUtility.SetActiveCheck(NoneBlockImg.GameObject, true);
        // The ad-ticket picture depends on Count, so a direct call of this overload uses the count
        // stored last.
        NoneBlockImg.Sprite = rewardType == (int)Config.RewardType.Currency && rewardIndex == (int)Config.CurrencyID.AdTicket
            ? this.Services().GetSprite(WidgetServices.CommonAtlas, Config.GetAdTicketImageName(Count))
            : this.Services().GetSprite(WidgetServices.CommonAtlas, row.image);
    }

    public void Set(int rewardType, int rewardIndex, int count)
    {
        if (count == 0)
        {
            KvUtility.SetActiveCheck(GameObject, false);
            return;
        }
        KvUtility.SetActiveCheck(GameObject, true);
        // Stored before the inner call, which reads Count to choose the ad-ticket image.
        Count = count;
        Set(rewardType, rewardIndex);
        // The inner call switches the object off when the reward has no row, and then no text is
        // written.
        if (rewardType != (int)Config.RewardType.BlockUnlock && GameObject.ActiveSelf && CountText.Exists())
        {
            KvUtility.SetActiveCheck(CountText.GameObject, true);
            CountText.Value = this.Services().RewardCountText(rewardType, rewardIndex, count);
        }
    }
}

/// <summary>A countdown text to a moment of the game clock, refreshed every real second or minute.</summary>
public class TimerComponent : Component
{
    public enum UpdateInterval { Second = 0, Minute = 1 }

    public Text? TimerText;
    public DateTime targetTime;
    public UpdateInterval interval;
    private RoutineHandle timerRoutine;
    private bool running;

    public bool IsCounting => running;

    /// <summary>
    /// Restarts the countdown. On an object inactive in the hierarchy the call is ignored and the
    /// target is not stored, so activate the object first.
    /// </summary>
    public void Set(DateTime target, UpdateInterval every)
    {
        if (!GameObject.ActiveInHierarchy) return;
        targetTime = target;
        interval = every;
        Stop();
        Begin();
    }

    private void Begin()
    {
        // Set before the start, so that a routine which ends within its first step is not marked
        // as running afterwards.
        running = true;
        timerRoutine = StartCoroutine(TimerRoutine());
    }

    private void Stop()
    {
        if (running) StopCoroutine(timerRoutine);
        running = false;
    }

    private IEnumerator<object?> TimerRoutine()
    {
        while (IsActiveAndEnabled)
        {
            var now = this.Services().Now();
            if (now >= targetTime)
            {
                if (TimerText.Exists()) TimerText.Value = this.Services().TimeTextShort(0);
                break;
            }
            // The cast drops the fraction: 59.9 seconds left are passed on as 59.
            if (TimerText.Exists()) TimerText.Value = this.Services().TimeTextShort((long)(targetTime - now).TotalSeconds);
            // With Minute and 90 seconds left, the text is written for 90, then for about 30, then
            // for 0 after about 120 seconds.
            yield return new WaitForSecondsRealtime(interval == UpdateInterval.Minute ? 60f : 1f);
        }
        running = false;
    }

    protected override void OnEnable()
    {
        // A target that was never set equals DateTime.MinValue and starts nothing.
        if (!running && targetTime > DateTime.MinValue && targetTime > this.Services().Now()) Begin();
    }

    protected override void OnDisable()
    {
        Stop();
        timerRoutine = default;
    }
}

/// <summary>A text tooltip that pops in, stays for its lifetime in real time and shrinks away.</summary>
public class TextTooltip : Component
{
    public Text? text;
    public float lifetime;
    private bool shown;

    public TextTooltip Set(string message, Vector3 position, Transform? transformToFollow, float duration)
    {
        // Parented first, so that the world position set next holds under the new parent.
        if (transformToFollow.Exists()) Transform.SetParent(transformToFollow, worldPositionStays: true);
        Transform.Position = position;
        return Set(message, duration);
    }

    public TextTooltip Set(string message, float duration)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (text.Exists()) text.Value = message;
        lifetime = duration;
        shown = true;
        // Ends a shrink still under way, whose completion would switch the newly shown tooltip
        // off.
        Transform.DOKill();
        Transform.LocalScale = Vector3.Zero;
        Transform.SetAsLastSibling();
        Transform.DOScale(1f, 0.1f).SetEase(Ease.OutBack).SetUpdate(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(GameObject.RectTransform);
        return this;
    }

    protected override void Update()
    {
        // Hide clears shown, so a shrinking tooltip does not start hiding again on the next frame.
        if (!shown) return;
        lifetime -= GameObject.World.Time.UnscaledDeltaTime;
        if (lifetime <= 0) Hide();
    }

    public void Hide()
    {
        lifetime = 1.5f;
        shown = false;
        Transform.DOKill();
        Transform.DOScale(0f, 0.1f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            // The component may be destroyed before the tween completes.
            if (!this.Exists()) return;
            GameObject.SetActive(false);
            lifetime = 1.5f;
        });
    }

    protected override void OnDisable()
    {
        shown = false;
        Transform.LocalScale = Vector3.Zero;
    }
}
