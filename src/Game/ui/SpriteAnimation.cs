/*
 * Steps sprites on a renderer or UI image by comparing a running clock with each frame's end time.
 * Awake calls Init to compute those end times, OnEnable starts the animation named for waking, and
 * Update feeds game time to PlayFrame, which steps, loops, chains or holds. Play is the shared
 * entry for switching animation and resets the clock and frame index. Two small components at the
 * end start particle emitters and pass animation events on to assigned handlers.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>
/// Frame-by-frame animations of atlas sprites on one sprite renderer (world mode) or one image (UI mode): named
/// animations that loop (with a chance of breaking into "Idle_2"), chain to a next one, or hold their last frame.
/// </summary>
public sealed class SpriteAnimation : Component
{
    public sealed class AniSpriteInfo
    {
        public float frameTime = 0.1f;
        public float sectionTime;
        public Sprite? sprite;

        /// <param name="atlases">The atlas manager of the animation's world, if it runs one.</param>
        public void Init(float _sectionTime, int type, AtlasManager? atlases)
        {
            // The frame's end, counted from the start of the animation: three frames of 0.1 s end
            // at 0.1, 0.2 and 0.3.
            sectionTime = _sectionTime;
            // Only atlas type 0 swaps the sprite for the atlas one of the same name; "(Clone)" is
            // removed so that the lookup uses the plain name.
            if (sprite != null && !string.IsNullOrEmpty(sprite.Name) && type == 0 && atlases is { } m && m.Exists())
                sprite = m.GetSprite(Atlas.Atlas_UI_Common, sprite.Name.Replace("(Clone)", string.Empty));
        }
    }

    public sealed class AnimationInfo
    {
        public string aniName = "idle";
        public string nextAniName = string.Empty;
        public bool loop = true;
        public int atlasType;
        public List<AniSpriteInfo> list = new();
        public float TotalPlayTime;

        public void Init(AtlasManager? atlases)
        {
            // Starting from zero keeps repeated calls, such as those from SetSprite, from adding
            // to the earlier total.
            TotalPlayTime = 0;
            foreach (var f in list)
            {
                TotalPlayTime += f.frameTime;
                f.Init(TotalPlayTime, atlasType, atlases);
            }
        }
    }

    public SpriteRenderer? srenderer;
    public Image? uiImg;
    public bool IsRandomPlayer = true;
    public List<AnimationInfo> infos = new();
    public string OnAwakePlayAniName = string.Empty;
    public int playListSpriteIdx;
    public float deltaTime;
    public AnimationInfo? curInfo;
    public AniSpriteInfo? curSpriteInfo;
    public bool isPlay;
    public bool UIMode;
    public bool UINativeSize = true;
    public StateAnimator? managerAni;
    /// <summary>
    /// Raised when PlayFrame steps to a frame or loops back to the first; the first frame drawn by
    /// Play doesn't raise it.
    /// </summary>
    public Action<Sprite?>? OnChangeSprite;

    protected override void Awake()
    {
        managerAni = GameObject.GetComponent<StateAnimator>();
        Init();
    }

    protected override void OnEnable()
    {
        Play(OnAwakePlayAniName);
        SetUIMode(UIMode, null);
        isPlay = true;
    }

    protected override void Update() => PlayFrame(GameObject.World.Time.DeltaTime, null);

    public void Init()
    {
        var atlases = AtlasManager.Of(GameObject.World);
        foreach (var info in infos) info.Init(atlases);
    }

    private AnimationInfo? Find(string aniName)
    {
        foreach (var i in infos) if (i.aniName == aniName) return i;
        return null;
    }

    private void Draw(AniSpriteInfo frame)
    {
        if (UIMode) { if (uiImg.Exists()) uiImg.Sprite = frame.sprite; }
        else if (srenderer.Exists()) srenderer.Sprite = frame.sprite;
    }

    /// <summary>
    /// An unknown name keeps the current animation and frame but still resets the index and clock.
    /// Playback is then on if a frame has ever been picked.
    /// </summary>
    public void Play(string aniName)
    {
        var info = Find(aniName);
        if (info != null)
        {
            curInfo = info;
            if (info.list.Count > 0)
            {
                curSpriteInfo = info.list[0];
                Draw(curSpriteInfo);
                if (UIMode && uiImg.Exists() && curSpriteInfo.sprite is { } sp)
                {
                    var rt = uiImg.GameObject.RectTransform;
                    if (UINativeSize) uiImg.SetNativeSize();
                    // A multiplier of zero or less counts as 1, which keeps the pivot division
                    // below from dividing by zero.
                    float ppu = uiImg.PixelsPerUnitMultiplier <= 0 ? 1 : uiImg.PixelsPerUnitMultiplier;
                    var size = rt.SizeDelta;
                    // Turns the sprite's fractional pivot into pixels, then into a fraction of the
                    // rect. A pivot of (0.5, 0) on a 100x80 sprite is (50, 0) pixels; in a 100x80
                    // rect with multiplier 1 it becomes (0.5, 0) again.
                    var pivotPx = sp.Pivot * new Vector2(sp.Rect.Width, sp.Rect.Height);
                    if (size.X > 0 && size.Y > 0) rt.Pivot = new Vector2(pivotPx.X / (size.X * ppu), pivotPx.Y / (size.Y * ppu));
                    rt.AnchoredPosition = Vector2.Zero;
                }
            }
        }
        playListSpriteIdx = 0;
        deltaTime = 0;
        isPlay = curSpriteInfo != null;
    }

    /// <summary>
    /// Moves at most one frame per call and tests the clock before adding timeDelta, so elapsed
    /// time shows on the next call. With 0.1 s frames, a clock at 0.25 moves from the first frame
    /// to the second now, and to the third on a later call.
    /// </summary>
    public void PlayFrame(float timeDelta, Action? OnLoopComplete)
    {
        if (!isPlay) return;
        if (curInfo != null)
        {
            if (deltaTime > curInfo.TotalPlayTime)
            {
                // A callback takes precedence over looping and chaining: playback ends after the
                // first pass.
                if (OnLoopComplete != null)
                {
                    OnLoopComplete();
                    isPlay = false;
                    return;
                }
                if (curInfo.loop)
                {
                    // Next(100) yields 0 to 99, so each finished loop has a 15% chance of
                    // switching.
                    if (IsRandomPlayer && this.Services().Random.Next(100) < 15)
                    {
                        Play("Idle_2");
                        return;
                    }
                    if (curInfo.list.Count > 0)
                    {
                        curSpriteInfo = curInfo.list[0];
                        Draw(curSpriteInfo);
                        OnChangeSprite?.Invoke(curSpriteInfo.sprite);
                    }
                    playListSpriteIdx = 0;
                    // Carries the overshoot into the next loop: a clock of 0.32 over a 0.3 s
                    // animation restarts at 0.02.
                    deltaTime -= curInfo.TotalPlayTime;
                    return;
                }
                if (!string.IsNullOrEmpty(curInfo.nextAniName))
                {
                    Play(curInfo.nextAniName);
                    return;
                }
                // Holds the last frame: the clock stays past the end, so later calls return here
                // until Play resets it.
                return;
            }
            if (curSpriteInfo != null && deltaTime > curSpriteInfo.sectionTime)
            {
                playListSpriteIdx++;
                if (playListSpriteIdx >= curInfo.list.Count) return;
                curSpriteInfo = curInfo.list[playListSpriteIdx];
                Draw(curSpriteInfo);
                OnChangeSprite?.Invoke(curSpriteInfo.sprite);
            }
        }
        deltaTime += timeDelta;
    }

    /// <summary>
    /// Fever plays "Idle_2" without random breaks. The name is also stored, so OnEnable resumes the
    /// same state after a deactivation.
    /// </summary>
    public void SetFever(bool value)
    {
        IsRandomPlayer = !value;
        var name = value ? "Idle_2" : "Idle_1";
        OnAwakePlayAniName = name;
        Play(name);
    }

    /// <summary>
    /// A null image keeps the current one, whose object is shown or hidden to match the mode.
    /// </summary>
    public void SetUIMode(bool value, Image? img)
    {
        UIMode = value;
        if (img.Exists()) uiImg = img;
        if (uiImg.Exists()) KvUtility.SetActiveCheck(uiImg.GameObject, value);
    }

    public void ShowAni() => managerAni?.Play("Show", 0, 0);

    public string CurAniName => curInfo?.aniName ?? string.Empty;

    public SpriteRenderer? GetSpriteRenderer() => srenderer;

    /// <summary>
    /// Adds up the frame times afresh, so the result doesn't depend on Init having run; an unknown
    /// name gives 0.
    /// </summary>
    public float GetAniPlayTime(string aniName)
    {
        var info = Find(aniName);
        if (info == null) return 0;
        float t = 0;
        foreach (var f in info.list) t += f.frameTime;
        return t;
    }

    /// <summary>
    /// Appends to the frames already there, each lasting 0.1 s. Init must follow, because new
    /// frames have no end time until then.
    /// </summary>
    public void SetSprite(string aniName, IEnumerable<Sprite?> sprites)
    {
        var info = Find(aniName);
        if (info != null)
            foreach (var s in sprites) info.list.Add(new AniSpriteInfo { frameTime = 0.1f, sprite = s });
        Init();
    }
}

/// <summary>Plays its particle systems when an editor or animation event asks.</summary>
public sealed class PlayParticles : Component
{
    public List<Component> particles = new();

    public void Play()
    {
        foreach (var p in particles)
        {
            // The list accepts any component, so each entry is matched by type; other types and
            // destroyed emitters are skipped.
            if (p is ParticleEmitter pe && pe.Exists()) pe.Play();
            else if (p is UIParticleEmitter ue && ue.Exists()) ue.Play();
        }
    }
}

/// <summary>Relays animation events to the code that owns the animated object.</summary>
public sealed class AnimActionComponent : Component
{
    /// <summary>
    /// Handlers are assigned by the owner; an event whose handler is unset does nothing.
    /// </summary>
    public Action? AnimAction_1;
    public Action<float>? AnimAction_2;
    public Action<int>? AnimAction_Start;
    public Action? AnimAction_End;

    public void StartAction() => AnimAction_1?.Invoke();
    public void StartAction_2() => AnimAction_2?.Invoke(1.0f);
    public void StartAction_Start(int action) => AnimAction_Start?.Invoke(action);
    public void StartAction_End() => AnimAction_End?.Invoke();
}
