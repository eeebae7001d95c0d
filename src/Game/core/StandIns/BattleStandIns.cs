using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>The advert money-boost offer (stand-in).</summary>
public class AdsAbilitySystem
{
    public void Init() { }
    public void UpdateOneSecond() { }
}

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }

/// <summary>A content with an advert timer; nothing fills the registry's list.</summary>
public interface IAdTimeContents { }

/// <summary>The battle camera controller (stand-in): holds the camera and its vertical bounds; shakes are counted.</summary>
public class PanAndZoom : Component
{
    public Camera? Camera;
    public float BoundMinY = float.NegativeInfinity;
    public float BoundMaxY = float.PositiveInfinity;
    public int ShakeCount { get; private set; }

    public void SetBoundMinY(float value) => BoundMinY = value;
    public void SetBoundMaxY(float value) => BoundMaxY = value;

    public void SelectCamShake(float duration, float strength, int vibrato, float randomness)
    {
        _ = (duration, strength, vibrato, randomness);
        ShakeCount++;
    }
}

/// <summary>A field gate (stand-in): keeps its settings.</summary>
public class BulletEffecter : Component
{
    public int Multiplier;
    public float Length;

    public void Set(int multiplier, float length)
    {
        Multiplier = multiplier;
        Length = length;
    }

    /// <summary>Acts on a bullet entering the gate (stand-in: nothing).</summary>
    public void Effect(Bullet bullet) { _ = bullet; }
}

/// <summary>A floating battle label (stand-in): follows nothing yet.</summary>
public class InGameFloatingUI : Component
{
    public Transform? FollowTrans;
    public virtual void Init(Transform? parent) => FollowTrans = parent;
}

[FloatUIPath("UI/InGame/InGameHpProgress", true)]
public class InGameHpProgress : InGameFloatingUI
{
    public double CurHp;
    public double MaxHp;

    public void SetHpText(double curhp, double maxhp)
    {
        CurHp = curhp;
        MaxHp = maxhp;
    }
}

[FloatUIPath("UI/InGame/InGameBlockCount", true)]
public class InGameBlockCount : InGameFloatingUI
{
    public int BlockCount;
    public void SetBlockCount(int blockcount) => BlockCount = blockcount;
}

[FloatUIPath("UI/InGame/DoubleShotFloatingUI", true)]
public class DoubleShotFloatingUI : InGameFloatingUI
{
    public Vector3 Position;
    public void Set(Vector3 position) => Position = position;
}

/// <summary>The lucky spin of the stage start (stand-in): grants nothing and closes at the end of the frame it
/// opened in (after the registry has hooked its close callback).</summary>
[UIPath("UI/Popup/PopupLuckySpin")]
public class PopupLuckySpin : UIBase
{
    public override void OnShowAfter()
    {
        base.OnShowAfter();
        GameRoot.Instance.WaitEndFrameCallback(() => { if (IsAlive) Hide(); });
    }

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PopupLuckySpin>(nameof(PopupLuckySpin), parent, UIBaseType.Popup).GameObject;
}

/// <summary>Registers the stand-in battle screens and labels at their addresses.</summary>
public static class BattleStandInAssets
{
    public static void Register(AssetRegistry assets)
    {
        Screen<PopupLuckySpin>(assets, PopupLuckySpin.Build);
        Label<InGameHpProgress>(assets);
        Label<InGameBlockCount>(assets);
        Label<DoubleShotFloatingUI>(assets);
    }

    private static void Screen<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }

    private static void Label<T>(AssetRegistry assets) where T : Component, new()
    {
        var attr = (FloatUIPathAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(FloatUIPathAttribute))!;
        if (!assets.HasPrefab(attr.Path))
            assets.RegisterPrefab(attr.Path, parent =>
            {
                var go = new GameObject(typeof(T).Name, parent, rectTransform: true);
                go.AddComponent<T>();
                return go;
            });
    }
}
