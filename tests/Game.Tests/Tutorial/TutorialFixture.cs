using System.Numerics;
using System.Text.Json;
using Kestavon.Engine;
using Kestavon.Tests.Lobby;
using Kestavon.Tutorial;

namespace Kestavon.Tests.Tutorial;

/// <summary>A battle as the tutorial steps see it, for steps that point into a battle that is not built here.</summary>
public sealed class StandInBattle : ITutorialBattle
{
    public Camera? MainCamera { get; set; }
    public bool IsTouching { get; set; }
    public void ClearTouch() => IsTouching = false;
    public bool TutorialCheckIsSwapOn { get; set; }
    public GameObject? FirstBlockObject { get; set; }
}

/// <summary>The booted lobby with helpers to run scenarios, authored or written in a test.</summary>
public abstract class TutorialFixture : LobbyFixture
{
    protected TutorialSystem Tutorials => Root.TutorialSystem;
    protected TutorialMap? Map => RunningTutorial?.GetComponent<TutorialMap>();
    protected TutorialEntity? Step => Map?.curEntity;

    /// <summary>Registers a scenario written as JSON under a key of its own and returns the key.</summary>
    protected string Scenario(string key, string json)
    {
        string address = "Test_Tutorial_" + key;
        Tutorials.LoadMapData[key] = address;
        Host.World.Assets.RegisterPrefab(address, p =>
        {
            using var doc = JsonDocument.Parse(json);
            return TutorialAssets.Build(address, doc.RootElement, p);
        });
        return key;
    }

    /// <summary>A button on the main canvas at a screen point (overlay canvas: world = screen pixels).</summary>
    protected Button ScreenButton(string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, Root.MainUITrans, rectTransform: true);
        var rt = go.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        var img = go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    protected void Press(Vector2 at) { Host.World.Input.Inject(at, true); Host.StepFrame(); }
    protected void Release(Vector2 at) { Host.World.Input.Inject(at, false); Host.StepFrame(); }
}
