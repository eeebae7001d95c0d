/*
 * Two independent display components. CommonProgress listens to a slider and swaps the fill sprite
 * at the maximum; ProgressText writes a value pair as one rich-text string, with colours looked up
 * by key through the services.
 */
namespace Kestavon.UI;

/// <summary>A gauge whose fill shows the "full" sprite once the slider reaches its maximum.</summary>
public class CommonProgress : Component
{
    public const string GaugeSprite = "Common_Progress_Gauge";
    public const string GaugeMaxSprite = "Common_Progress_Gauge_Max";

    public Slider? Progress;
    public Image? FillImg;

    protected override void Awake() => Progress?.OnValueChanged.AddListener(OnUpdateProgress);

    /// <summary>
    /// The listener only hears later changes, so the sprite is matched to the current value here.
    /// </summary>
    protected override void OnEnable()
    {
        if (Progress.Exists()) OnUpdateProgress(Progress.Value);
    }

    public void OnUpdateProgress(float value)
    {
        if (!FillImg.Exists() || !Progress.Exists()) return;
        // With a maximum of 10, a value of 9.9 gets the normal gauge and 10 or more the full one.
        var sprite = SpriteAtlases.GetSprite(ScreenKit.CommonAtlas, value >= Progress.MaxValue ? GaugeMaxSprite : GaugeSprite);
        // A sprite that is not found leaves the previous one in place.
        if (sprite != null) FillImg.Sprite = sprite;
    }
}

/// <summary>A value over its maximum ("3/10"), the two parts coloured from the settings asset's text colours.</summary>
public class ProgressText : Component
{
    public string frontTextColorKey = string.Empty;
    public string backTextColorKey = string.Empty;
    public bool FullColorPossible;
    public string fullTextColorKey = string.Empty;
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    /// <summary>
    /// Front "3" and back "10" give "3/10", the separator taking the back colour. A non-empty
    /// maxString replaces the whole pair and is drawn in the full colour, whatever fullColor says.
    /// </summary>
    public void SetValue(string front, string back, bool fullColor = false, string separator = "/", string maxString = "")
    {
        text ??= GetComponent<Text>();
        if (!text.Exists())
        {
            Log.Error("ProgressText::SetValue  text is null");
            return;
        }
        var colors = this.Services().TextColor;
        string frontColor = Hex(colors(frontTextColorKey));
        string backColor = Hex(colors(backTextColorKey));
        string fullColorHex = string.IsNullOrEmpty(fullTextColorKey) ? "FFFFFF" : Hex(colors(fullTextColorKey));
        if (string.IsNullOrEmpty(maxString))
        {
            // Both the caller's flag and the component's own switch must be set before the two
            // parts take the full colour.
            if (fullColor && FullColorPossible) frontColor = backColor = fullColorHex;
            text.Value = "<color=#" + frontColor + ">" + front + "</color><color=#" + backColor + ">" + separator + back + "</color>";
        }
        else text.Value = "<color=#" + fullColorHex + ">" + maxString + "</color>";
    }

    public void Test() => SetValue("0", "1", false, "/", string.Empty);

    /// <summary>
    /// Keeps the first six hex digits for the colour tag; a shorter string would throw.
    /// </summary>
    private static string Hex(Color c) => c.ToHex()[..6];
}
