/*
 * Checks what is on screen right after start: a message over the loading screen for a damaged
 * save, and the loading screen alone for a good one. It also covers scene changes, and a popup and
 * a toast opened by taps. The start-up tests boot the whole game and look at its systems after a
 * few frames, while the message screen test sets up its own host, canvas and UI system.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Ui;

public class StartUpScreenTests : CoreFixture
{
    [Fact]
    public void ADamagedSaveGivesOneMessageOverTheLoadingScreen()
    {
        // Written before Boot, because the save is read during the boot; these nine bytes do not
        // load as one.
        File.WriteAllBytes(Path.Combine(Dir, "Master.dat"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        var root = Boot();
        Host.StepFrames(5);
        Assert.True(root.UserData.LoadFailed);
        var popup = root.UISystem.GetUI<PopupMessage>();
        Assert.NotNull(popup);
        Assert.True(popup!.GameObject.ActiveInHierarchy);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_save_damaged_title"), popup.textTitle!.Value);
        // The message has to name the file that was set aside. The check after it fails if a text
        // key was not found, as such a text carries MissingPrefix.
        Assert.Contains(root.UserData.SetAsideFiles[0], popup.textMessage!.Value);
        Assert.DoesNotContain(LocalizeExtention.MissingPrefix, popup.textMessage.Value);
        // The loading screen is still shown at this point, so the popup's canvas must sort above
        // the main one to be seen.
        Assert.True(popup.ScreenCanvas!.SortingOrder > GameRootAsset.MainCanvasSortingOrder);
        Assert.True(root.Loading!.IsShown);

        Host.StepSeconds(0.5);
        popup.YesBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void AGoodStartShowsNoMessageAndTheLoadingScreenCoversTheEmptyBattleScene()
    {
        var root = Boot();
        Host.StepFrames(5);
        Assert.Null(root.UISystem.GetUI<PopupMessage>());
        Assert.True(root.Loading!.IsFullCover);
        Assert.Equal(SceneSystem.MainSceneName, Host.World.Scenes.ActiveScene.Name);
        Assert.Same(Host.World.Scenes.ActiveScene, root.SceneSystem.CurLoadInstance);
        Assert.Contains(root.Loading, root.UISystem.RefreshComponentList);
    }

    [Fact]
    public void AModeWithoutASceneChangesNothingAndNeverCallsBack()
    {
        var root = Boot();
        bool called = false;
        int loads = 0;
        // Subscribed after Boot, so the scene loaded during the boot is not counted.
        Host.World.Scenes.SceneLoaded += _ => loads++;
        root.SceneSystem.ChangeScene(GameType.Event, () => called = true);
        Host.StepFrames(5);
        Assert.False(called);
        Assert.Equal(0, loads);

        // The flag is still false here, so a true below comes from UnLoadScene, which does call
        // back and leaves the empty scene active.
        root.SceneSystem.UnLoadScene(() => called = true);
        Host.StepFrames(3);
        Assert.True(called);
        Assert.Equal(SceneSystem.EmptySceneName, Host.World.Scenes.ActiveScene.Name);
        Assert.Null(root.SceneSystem.CurLoadInstance);
    }
}

public class MessageScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// AddScreenButtons reads World.Current, so this host's world has to be the current one before
    /// the test body runs.
    /// </summary>
    public MessageScreenTests() => _host.World.MakeCurrent();

    /// <summary>Two buttons that open a message popup and a toast through a screen registry of their own.</summary>
    private static UISystem AddScreenButtons(Transform canvas)
    {
        UIScreenAssets.Register(World.Current);
        var ui = new UISystem(World.Current);
        var root = new GameObject("Screens", canvas, rectTransform: true);
        root.RectTransform.Stretch();
        ui.SetMainUI(root.Transform);
        // Positions are offsets from the canvas centre, which is (540, 960) for a tap: this button
        // is hit at (290, 600) and the toast button at (790, 600).
        var (msgBtn, _) = ScreenKit.Button(canvas, "MessageButton", "Common_Btn_Green", new Vector2(-250, -360), new Vector2(420, 140), "Message");
        msgBtn.OnClick.AddListener(() => ui.OpenUI<PopupMessage>(p => p.Show("Notice", "This is a message popup.")));
        var (toastBtn, _) = ScreenKit.Button(canvas, "ToastButton", "Common_Btn_Blue", new Vector2(250, -360), new Vector2(420, 140), "Toast");
        toastBtn.OnClick.AddListener(() => ui.OpenUI<PopupToastmessage>(t => t.Show("Blocks stacked!")));
        return ui;
    }

    [Fact]
    public void TheButtonsOpenAMessagePopupThatClosesAndPlayAToast()
    {
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        var ui = AddScreenButtons(canvasGo.Transform);
        _host.StepFrames(3);

        // Taps go through the real input path: button centres in screen pixels (y up).
        _host.Tap(new Vector2(540 - 250, 960 - 360));
        _host.StepFrames(3);
        var popup = ui.GetUI<PopupMessage>()!;
        Assert.True(popup.GameObject.ActiveSelf);
        _host.StepSeconds(0.4);
        Assert.Equal(UIBase.LastUIState.OnShowAfter, popup.GetLastUIState);
        // The popup's button lies 220 below the centre, at (540, 740), and is tapped once the
        // popup has reached OnShowAfter.
        _host.Tap(new Vector2(540, 960 - 220));
        _host.StepSeconds(0.3);
        Assert.False(popup.GameObject.ActiveSelf);

        _host.Tap(new Vector2(540 + 250, 960 - 360));
        _host.StepFrames(3);
        var toast = ui.GetUI<PopupToastmessage>()!;
        Assert.Equal("Show", toast.activeAnimator!.CurrentStateName);
        _host.StepSeconds(2.5);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    public void Dispose() => GC.SuppressFinalize(this);
}
