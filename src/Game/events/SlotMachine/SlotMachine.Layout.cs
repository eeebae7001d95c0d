using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class SlotMachine
{
    /// <summary>The skip button's caption while skipping is on.</summary>
    private static string SkipOnCaption(World world) => LobbyKit.Text(world, "str_slot_skip") + " \u25B6\u25B6";

    /// <summary>Builds the slot machine into <paramref name="panel"/> (1000 x 1240): the cabinet with its reels and
    /// result cells, the chip door, the bet, spin and info buttons, the skip option, a gauge per block, the chips'
    /// container and the input-blocking layer.</summary>
    public static SlotMachine Build(Transform panel)
    {
        var go = panel.GameObject;
        go.SetActive(false);
        var sm = go.AddComponent<SlotMachine>();
        var show = sm.Presenter;

        // Glow behind the cabinet: the jackpot effect.
        show.jackpotEffect = Effect(panel, "JackpotEffect", new Vector2(0, 320), new Vector2(1100, 700), Theme.SlotGlow,
            img => img.GameObject.AddComponent<JackpotPulse>().image = img);

        // Marquee with bulbs.
        var marqueeEdge = LobbyKit.Box(panel, "MarqueeEdge", new Vector2(0, 570), new Vector2(580, 100), Theme.SlotCabinetEdge);
        marqueeEdge.RaycastTarget = false;
        var marquee = LobbyKit.Box(panel, "Marquee", new Vector2(0, 573), new Vector2(560, 84), Theme.SlotMarquee);
        marquee.RaycastTarget = false;
        LocalizeString.Attach(ScreenKit.Label(marquee.Transform, "Caption", string.Empty, new Vector2(0, 2), new Vector2(520, 80), 50, FontStyle.Bold, Theme.SlotGold),
            "str_tab_slotmachine");

        // Cabinet and reels.
        var cabinetEdge = LobbyKit.Box(panel, "CabinetEdge", new Vector2(0, 312), new Vector2(960, 412), Theme.SlotCabinetEdge);
        cabinetEdge.RaycastTarget = false;
        var cabinet = LobbyKit.Box(panel, "Cabinet", new Vector2(0, 320), new Vector2(960, 400), Theme.SlotCabinet);
        cabinet.RaycastTarget = false;
        var inner = LobbyKit.Box(cabinet.Transform, "Inner", Vector2.Zero, new Vector2(916, 356), Theme.SlotInner);
        inner.RaycastTarget = false;
        for (int b = 0; b < 12; b++)
        {
            float x = -440 + 80 * b;
            foreach (float y in new[] { 188f, -188f })
            {
                var bulb = ScreenKit.Image(cabinet.Transform, "Bulb", "Common_Circle", new Vector2(x, y), new Vector2(18, 18), Theme.SlotBulb);
                bulb.RaycastTarget = false;
            }
        }
        var reels = ScreenKit.Node(cabinet.Transform, "Reels", Vector2.Zero, new Vector2(900, SlotMachineLook.ReelHeight));
        sm.reelContainer = reels.Transform;
        for (int k = 0; k < 3; k++)
        {
            var reel = LobbyKit.Box(reels.Transform, "Reel" + (k + 1), new Vector2((k - 1) * SlotMachineLook.ReelGap, 0),
                new Vector2(SlotMachineLook.ReelWidth, SlotMachineLook.ReelHeight), Theme.SlotReelBack);
            reel.RaycastTarget = false;
            reel.GameObject.AddComponent<RectMask2D>();
            for (int c = 0; c < SlotMachineLook.CellsPerReel; c++)
            {
                var cell = ScreenKit.Node(reel.Transform, "Cell" + c, new Vector2(0, c * SlotMachineLook.ReelPitch), new Vector2(SlotMachineLook.CellSize, SlotMachineLook.CellSize));
                var sym = cell.AddComponent<SlotMachineBlockSymbol>();
                sym.Slot = k + 1;
                sym.iconImg = SlotMachineLook.Portrait(cell.Transform, Vector2.Zero, SlotMachineLook.CellSize);
            }
            // Shade at the reel's top and bottom edges.
            var top = ScreenKit.Image(reel.Transform, "ShadeTop", "Common_White", new Vector2(0, SlotMachineLook.ReelHeight / 2 - 22), new Vector2(SlotMachineLook.ReelWidth, 44), Theme.SlotReelShade);
            top.RaycastTarget = false;
            var bottom = ScreenKit.Image(reel.Transform, "ShadeBottom", "Common_White", new Vector2(0, -SlotMachineLook.ReelHeight / 2 + 22), new Vector2(SlotMachineLook.ReelWidth, 44), Theme.SlotReelShade);
            bottom.RaycastTarget = false;
        }
        // Pay-line markers on both sides of the middle row.
        foreach (float x in new[] { -452f, 452f })
        {
            var mark = ScreenKit.Image(cabinet.Transform, "Payline", "Common_Circle", new Vector2(x, 0), new Vector2(26, 26), Theme.SlotPayline);
            mark.RaycastTarget = false;
        }

        // Result cells: one group per roulette kind, over the middle row.
        var results = ScreenKit.Node(cabinet.Transform, "Results", Vector2.Zero, new Vector2(900, SlotMachineLook.ReelHeight));
        var kinds = new[] { (show.matchSingleSymbols, "Single"), (show.matchDoubleSymbols, "Double"), (show.matchTripleSymbols, "Triple") };
        for (int r = 0; r < 3; r++)
        {
            var (list, name) = kinds[r];
            var group = ScreenKit.Node(results.Transform, name, Vector2.Zero, new Vector2(900, SlotMachineLook.ReelHeight));
            for (int i = 0; i < 3; i++)
            {
                bool matched = r == 2 || r == 1 && i < 2;
                var frame = LobbyKit.Box(group.Transform, "Cell" + i, new Vector2((i - 1) * SlotMachineLook.ReelGap, 0), new Vector2(248, 248),
                    matched ? Theme.SlotGold : Color.White);
                frame.RaycastTarget = false;
                var back = LobbyKit.Box(frame.Transform, "Back", Vector2.Zero, new Vector2(228, 228), Theme.SlotReelBack);
                back.RaycastTarget = false;
                var sym = frame.GameObject.AddComponent<SlotMachineBlockSymbol>();
                sym.iconImg = SlotMachineLook.Portrait(frame.Transform, Vector2.Zero, SlotMachineLook.CellSize);
                list.Add(sym);
            }
            group.SetActive(false);
            show.matchGroups.Add(group);
        }

        // The chip door under the cabinet.
        var slot = LobbyKit.Box(panel, "ChipSlot", new Vector2(0, 100), new Vector2(380, 56), Theme.SlotDoor);
        slot.RaycastTarget = false;
        var door = LobbyKit.Box(slot.Transform, "Door", Vector2.Zero, new Vector2(370, 46), Theme.SlotCabinetEdge);
        door.RaycastTarget = false;
        var doorTween = door.GameObject.AddComponent<TweenScriptComponent>();
        doorTween.AutoPlay = false;
        doorTween.Tweens.Add(new TweenStepInfo { TweenType = TweenScriptComponent.Type.ScaleX, Value = 0.05f, Duration = 0.25f, EaseType = (int)Ease.OutCubic });
        show.doorTween = doorTween;

        // Bet, spin and info.
        var rate = MachineButton(panel, "RateBtn", "Common_Btn_Blue", new Vector2(-360, -40), new Vector2(220, 140), "str_slot_bet", 30,
            new Vector2(0, 34), new Vector2(200, 44));
        sm.bettingRateText = ScreenKit.Label(rate.Transform, "Rate", "x1", new Vector2(0, -12), new Vector2(200, 70), 60, FontStyle.Bold);
        sm.rateButton = rate;

        var spin = MachineButton(panel, "SpinBtn", "Common_Btn_Green", new Vector2(0, -40), new Vector2(420, 150), "str_spin", 56,
            new Vector2(0, 26), new Vector2(380, 70));
        var coin = ScreenKit.Image(spin.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-50, -30), new Vector2(50, 50));
        coin.RaycastTarget = false;
        sm.spinCostText = ScreenKit.Label(spin.Transform, "Cost", "0", new Vector2(40, -30), new Vector2(140, 56), 42, FontStyle.Bold);
        sm.spinCostText.Alignment = TextAnchor.MiddleLeft;
        sm.spinButton = spin;
        TutorialRegister.Add(spin.GameObject, TutorialIdent.SpinSlotmachineBtn);

        var info = MachineButton(panel, "InfoBtn", "Common_Btn_Purple", new Vector2(360, -40), new Vector2(220, 140), "str_slot_info", 30,
            new Vector2(0, 34), new Vector2(200, 44));
        ScreenKit.Label(info.Transform, "Percent", "%", new Vector2(0, -12), new Vector2(200, 70), 60, FontStyle.Bold, Theme.SlotGold);
        sm.infoButton = info;

        // The skip option, at the marquee's right.
        var (skip, skipLabel) = ScreenKit.Button(panel, "SkipBtn", "Common_Btn_Gray", new Vector2(405, 570), new Vector2(170, 80));
        LocalizeString.Attach(skipLabel, "str_slot_skip");
        skipLabel.FontSize = 34;
        var skipOn = ScreenKit.Image(skip.Transform, "On", "Common_Btn_Gold", Vector2.Zero, new Vector2(170, 80));
        skipOn.RaycastTarget = false;
        sm.skipOnText = ScreenKit.Label(skipOn.Transform, "Label", SkipOnCaption(skipOn.GameObject.World), new Vector2(0, 4), new Vector2(160, 70), 30, FontStyle.Bold);
        var skipButton = skip.GameObject.AddComponent<SlotMachineSkipButton>();
        skipButton.button = skip;
        skipButton.activeEffectObj = skipOn.GameObject;
        skipOn.GameObject.SetActive(false);
        sm.skipButton = skipButton;

        // A gauge per block, five to a row.
        var table = Tables.Get<BlockWeaponInfo>();
        int count = table?.DataList.Count ?? 10;
        var gaugesAt = new Vector2(0, -395);
        var gaugesSize = new Vector2(950, 430);
        var gauges = ScreenKit.Node(panel, "Gauges", gaugesAt, gaugesSize);
        sm.gaugeContainer = gauges.Transform;
        for (int i = 0; i < count; i++)
        {
            int col = i % 5, row = i / 5;
            BuildGauge(gauges.Transform, new Vector2(-380 + 190 * col, 105 - 215 * row));
        }

        // The chips: their container at the door, the template kept off. They pile on a floor along the gauges' top
        // edge, so a resting pile never covers a gauge's level or unlock text.
        var chipsAt = new Vector2(0, 100);
        var chips = ScreenKit.Node(panel, "Chips", chipsAt, new Vector2(1, 1));
        var pileBounds = new Vector3(-485, 485, gaugesAt.Y + gaugesSize.Y / 2 - chipsAt.Y);
        var templates = new GameObject("ChipTemplate", panel, rectTransform: true);
        templates.SetActive(false);
        var chipGo = ScreenKit.Node(templates.Transform, "Chip", Vector2.Zero, new Vector2(1, 1));
        var chipImg = chipGo.AddComponent<Image>();
        chipImg.Sprite = LobbyKit.Sprite(panel.GameObject.World, LobbyKit.CharacterAtlas, "Character_Local_0");
        chipImg.RaycastTarget = false;
        var body = chipGo.AddComponent<RigidBody2D>();
        body.Radius = 0.47f;
        body.Density = 1f;
        body.Friction = 0.5f;
        body.Restitution = 0.15f;
        body.IgnoreContinuous = true;
        var chip = chipGo.AddComponent<SlotMachineChip>();
        chip.rb = body;
        chip.chipSpriteRenderer = chipImg;
        chip.initScale = SlotMachineLook.ChipSize;
        chip.targetScale = SlotMachineLook.ChipSize / 3f;
        chip.angularVelocity = 240f;
        show.Drop.Init(chip, chips.Transform, pileBounds);

        // Swallows every tap while a spin runs.
        var block = new GameObject("NonTouchLayer", panel, rectTransform: true);
        block.RectTransform.SizeDelta = new Vector2(4000, 4000);
        sm.nonTouchLayer = block.AddComponent<Canvas>();
        var blockImg = block.AddComponent<Image>();
        blockImg.Color = Color.Clear;
        block.SetActive(false);

        show.animator = BuildAnimator(sm);
        return sm;
    }

    /// <summary>One of the machine's three buttons: it swells when pressed, its caption (of <paramref name="captionKey"/>)
    /// sits in its upper part, leaving room for what the button shows under it.</summary>
    private static Button MachineButton(Transform panel, string name, string sprite, Vector2 pos, Vector2 size, string captionKey,
        int captionSize, Vector2 captionAt, Vector2 captionBox)
    {
        var (button, caption) = ScreenKit.Button(panel, name, sprite, pos, size);
        button.GameObject.AddComponent<ButtonScale>();
        LocalizeString.Attach(caption, captionKey);
        caption.FontSize = captionSize;
        caption.RectTransform.AnchoredPosition = captionAt;
        caption.RectTransform.SizeDelta = captionBox;
        return button;
    }

    /// <summary>An effect: a disc that takes no taps, animated by the component <paramref name="animate"/> adds, and
    /// off until its owner shows it.</summary>
    private static GameObject Effect(Transform parent, string name, Vector2 pos, Vector2 size, Color colour, Action<Image> animate)
    {
        var img = ScreenKit.Image(parent, name, "Common_Circle", pos, size, colour);
        img.RaycastTarget = false;
        animate(img);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    private static void BuildGauge(Transform parent, Vector2 pos)
    {
        var bg = LobbyKit.Box(parent, "Gauge", pos, new Vector2(176, 200), Theme.SlotGauge);
        bg.RaycastTarget = false;
        var g = bg.GameObject.AddComponent<SlotMachineBlockLevelComponent>();
        var t = bg.Transform;
        g.levelUpEffect = Effect(t, "LevelUpEffect", new Vector2(0, 26), new Vector2(190, 190), Theme.SlotGold,
            img => img.GameObject.AddComponent<SlotMachineBurst>().image = img);
        g.iconImg = SlotMachineLook.Portrait(t, new Vector2(0, 26), 118);
        var badge = ScreenKit.Image(t, "WeaponBg", "Common_Circle", new Vector2(56, -16), new Vector2(52, 52), Theme.SlotBadge);
        badge.RaycastTarget = false;
        g.weaponImg = ScreenKit.Image(badge.Transform, "Weapon", "Common_Circle", Vector2.Zero, new Vector2(40, 40));
        g.weaponImg.RaycastTarget = false;
        g.weaponImg.PreserveAspect = true;
        g.textLevel = ScreenKit.Label(t, "Level", "Lv.1", new Vector2(0, -50), new Vector2(170, 40), 30, FontStyle.Bold);
        g.slider = LobbyKit.Bar(t, "Progress", new Vector2(0, -80), new Vector2(150, 20), Theme.SlotGreen);
        g.unlockedObjects.Add(badge.GameObject);
        // Level and progress show for owned and reachable blocks; a locked one shows where it unlocks instead.
        foreach (var shown in new[] { g.textLevel.GameObject, g.slider.GameObject })
        {
            g.unlockedObjects.Add(shown);
            g.unlockableObjects.Add(shown);
        }

        var shade = LobbyKit.Box(t, "Locked", Vector2.Zero, new Vector2(176, 200), Theme.SlotGaugeLocked);
        shade.RaycastTarget = false;
        var lockIcon = ScreenKit.Image(shade.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 40), new Vector2(60, 60));
        lockIcon.RaycastTarget = false;
        g.unlockStageText = ScreenKit.Label(shade.Transform, "UnlockStage", string.Empty, new Vector2(0, -52), new Vector2(160, 76), 24, color: Theme.SlotSoft);
        g.lockedObjects.Add(shade.GameObject);

        var dim = LobbyKit.Box(t, "Unlockable", new Vector2(0, 26), new Vector2(124, 124), Theme.SlotGaugeUnlockable);
        dim.RaycastTarget = false;
        g.unlockableObjects.Add(dim.GameObject);
        var ad = ScreenKit.Image(t, "AdUnlock", "Common_Icon_Ad", new Vector2(-56, 66), new Vector2(48, 48), fallback: Color.White);
        ad.RaycastTarget = false;
        ad.GameObject.SetActive(false);
        g.adUnlockObject = ad.GameObject;
    }

    /// <summary>The controller: "Idle"; "Show" runs the reels and counts their three stops; "Slot1" to "Slot3" pop
    /// the result cells in and call <see cref="SlotMachinePresenter.ShowResult"/> (the triple match with its jackpot events).</summary>
    private static StateAnimator BuildAnimator(SlotMachine sm)
    {
        var a = sm.GameObject.AddComponent<StateAnimator>();
        a.AddState("Idle");
        a.DefaultState = "Idle";
        a.AddState("Show", an =>
        {
            var m = an.GetComponent<SlotMachine>()!.Presenter;
            var reels = m.Reels;
            const float pitch = SlotMachineLook.ReelPitch;
            var seq = DOTween.Sequence();
            for (int k = 0; k < 3; k++)
            {
                int reel = k;
                float stop = 1.1f + 0.4f * k;
                int cells = reels.CellsOf(k, SlotMachineLook.CellsPerReel);
                float start = reels.GetOffset(k);
                // Whole cells only, so each reel comes to rest on a cell.
                float turns = MathF.Round(start / pitch) * pitch + pitch * (cells * (4 + k) + 1);
                seq.Insert(0, DOTween.To(() => reels.GetOffset(reel), v => reels.SetOffset(reel, v), turns, stop).SetEase(Ease.OutBack));
                seq.InsertCallback(stop - 0.1f, m.PlayWheelStopSfx);
                seq.InsertCallback(stop, m.RollCounting);
            }
            seq.InsertCallback(1.9f, m.StopWheelSfx);
            return seq;
        });
        for (int r = 1; r <= 3; r++)
        {
            int roulette = r;
            a.AddState(SlotMachinePresenter.ResultState((RouletteIndex)r), an =>
            {
                var m = an.GetComponent<SlotMachine>()!.Presenter;
                var group = m.matchGroups[roulette - 1].Transform;
                var seq = DOTween.Sequence();
                for (int i = 0; i < group.ChildCount; i++)
                {
                    var cell = group.GetChild(i);
                    seq.Insert(0, cell.DOScale(0.6f, 0f));
                    seq.Insert(0.08f * i, cell.DOScale(1f, 0.3f).SetEase(Ease.OutBack));
                }
                if (roulette == 3)
                {
                    seq.InsertCallback(0f, () => KvUtility.SetActiveCheck(m.jackpotEffect, true));
                    seq.InsertCallback(0.05f, m.JackPot);
                    seq.InsertCallback(0.1f, m.PlayJackPotRingSfx);
                    seq.InsertCallback(0.3f, m.PlayJackPotEffect);
                    seq.Insert(0.3f, group.DOPunchScale(new Vector3(0.08f, 0.08f, 0), 0.4f, 6));
                }
                seq.InsertCallback(0.45f, m.ShowResult);
                return seq;
            });
        }
        return a;
    }
}
