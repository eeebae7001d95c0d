using Kestavon.Events;
using Kestavon.Save;

namespace Kestavon;

/// <summary>
/// Owns the engine's time scale: always the product of three factors. Battle popups and block dragging set one
/// factor to 0 to freeze the battle and back to the base speed when they close; the third is a short speed-up (the
/// slot machine's big drops) that is set and cleared without touching the other two.
/// </summary>
public class GameSpeedSystem : IRegistryPart
{
    // ---- what this system uses: the registry's save, and the time of the world it is started in ----
    private GameRoot? _root;
    private World? _world;

    void IRegistryPart.Attach(GameRoot root) => _root = root;

    public ReactiveProperty<bool> IsGameSpeed { get; } = new(false);
    public ReactiveProperty<float> CurGameSpeedValue { get; } = new(1f);
    public ReactiveProperty<float> CurGameSpeedValue2 { get; } = new(1f);
    public ReactiveProperty<float> InitGameSpeedValue { get; } = new(1f);
    /// <summary>The speed-up factor (1 when none runs).</summary>
    public ReactiveProperty<float> BoostGameSpeedValue { get; } = new(1f);
    public ReactiveProperty<bool> IsGameSpeedPackageValue { get; } = new(false);
    private CompositeDisposable disposables = new();

    /// <summary>Starts the registry's speed from its save, in its world.</summary>
    public void Create()
    {
        var root = _root ?? throw new InvalidOperationException("the game speed is not part of a registry");
        Create(root.UserData, root.GameObject.World);
    }


    /// <summary>Takes the speed package and the advert speed-up from <paramref name="user"/> and drives
    /// <paramref name="world"/>'s time scale from here on.</summary>
    public void Create(UserDataSystem user, World world)
    {
        _world = world;
        CheckGameSpeedPackage(user);
        InitGameSpeedValue.Value = 1f;
        disposables.Dispose();
        disposables = new CompositeDisposable();
        CurGameSpeedValue.Subscribe(_ => ApplyTimeScale()).AddTo(disposables);
        CurGameSpeedValue2.Subscribe(_ => ApplyTimeScale()).AddTo(disposables);
        BoostGameSpeedValue.Subscribe(_ => ApplyTimeScale()).AddTo(disposables);
        IsAdvertShowing.Subscribe(_ => ApplyTimeScale()).AddTo(disposables);
        IsGameSpeed.Value = IsGameSpeedPackageValue.Value || user.CurMode.ADSpeedUpTimeProperty.Value > 0;
    }

    /// <summary>True while a full-screen advert is up: the game stands still whatever the factors say, and takes up
    /// their product again when the advert has gone.</summary>
    public ReactiveProperty<bool> IsAdvertShowing { get; } = new(false);

    private void ApplyTimeScale() =>
        _world!.Time.TimeScale = IsAdvertShowing.Value ? 0f : CurGameSpeedValue.Value * CurGameSpeedValue2.Value * BoostGameSpeedValue.Value;

    public void CheckGameSpeedPackage(UserDataSystem user)
    {
        IsGameSpeedPackageValue.Value = user.BuyInappIds.Contains(InAppPurchaseManager.SpeedUp);
        if (IsGameSpeedPackageValue.Value) IsGameSpeed.Value = true;
    }

    /// <summary>Stops (0) or resumes (the base speed) the first factor, or the second when <paramref name="isSecond"/>.</summary>
    public void StopGameSpeed(bool isStop, bool isSecond)
    {
        var factor = isSecond ? CurGameSpeedValue2 : CurGameSpeedValue;
        factor.Value = isStop ? 0f : InitGameSpeedValue.Value;
    }

    /// <summary>Runs the game <paramref name="factor"/> times faster on top of the other factors until
    /// <see cref="ClearSpeedBoost"/>.</summary>
    public void SetSpeedBoost(float factor) => BoostGameSpeedValue.Value = factor;

    public void ClearSpeedBoost() => BoostGameSpeedValue.Value = 1f;

    public void ResetGameSpeed()
    {
        CurGameSpeedValue.Value = InitGameSpeedValue.Value;
        CurGameSpeedValue2.Value = InitGameSpeedValue.Value;
    }
}
