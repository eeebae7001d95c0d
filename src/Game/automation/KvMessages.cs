/*
 * Defines what travels over the wire: parameter records for the commands, the reply, the
 * scene-object description and the steps of a selector path. Field names of the request records
 * are the JSON names, so renaming one changes the protocol. When a record is deserialized, its
 * parameterless constructor first sets commandName from the CommandAttribute, then the fields are
 * filled from the text; an IndexerCondition parses its index once its own members are set. The
 * notify records go the other way: the driver builds them itself when an event fires.
 */
using System.Reflection;
using System.Text.Json.Serialization;

namespace Kestavon.Automation;

/// <summary>Names the wire command of a request record.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CommandAttribute : Attribute
{
    public CommandAttribute(string name) { this.name = name; }
    public readonly string name;
    public string Name => name;
}

/// <summary>The request record: every command's params derive from it. Fields of a request sit at the same
/// level as these two.</summary>
public class KvCommandParams
{
    public string? messageId;
    public string? commandName;

    /// <summary>Takes the wire name from the record's own <see cref="CommandAttribute"/>.</summary>
    public KvCommandParams()
    {
        // Looks at the runtime type, so KvClickElementParams gets "clickElement". Attributes of
        // base classes do not count, so a record type without its own attribute cannot be created
        // this way.
        var attr = GetType().GetCustomAttribute<CommandAttribute>(false)
                   ?? throw new InvalidOperationException("No CommandAttribute found on type " + GetType().Name);
        commandName = attr.Name;
    }

    /// <summary>
    /// Skips the attribute lookup, so ReadBaseRecord can build a plain KvCommandParams before the
    /// concrete type is known; either value may be null.
    /// </summary>
    public KvCommandParams(string? commandName, string? messageId)
    {
        this.commandName = commandName;
        this.messageId = messageId;
    }
}

/// <summary>The reply record, written with its fields in this order.</summary>
public sealed class CommandResponse
{
    public string? messageId;
    public string? commandName;
    public CommandError? error;
    public string? data;
    /// <summary>
    /// Tells the receiver whether data is Base64 of gzip or plain text. WriteResponse copies the
    /// flag without looking at data, so the two must be set together.
    /// </summary>
    public bool isCompressed;
}

public sealed class CommandError
{
    public CommandError(string type, string message, string? trace)
    {
        this.type = type;
        this.message = message;
        this.trace = trace;
    }

    public string type;
    public string message;
    public string? trace;
}

/// <summary>One scene object (or a scene) as replies describe it.</summary>
public sealed class KvObject
{
    /// <summary>
    /// DataWriter normally writes these fields in declaration order, so moving one changes the
    /// order in the JSON.
    /// </summary>
    public string? name;
    public int id;
    public int x;
    public int y;
    public int z;
    public int mobileY;
    public string? type;
    public bool enabled;
    /// <summary>
    /// Written with a fraction even when whole: 3 appears as 3.0 here but as 3 in x.
    /// </summary>
    public float worldX;
    public float worldY;
    public float worldZ;
    public int idCamera;
    public int transformParentId;
    public int transformId;

    public const string SceneType = "GameScene";

    /// <summary>
    /// Leaves the numeric fields at 0; type is what marks the object as a scene.
    /// </summary>
    public static KvObject ForScene(string name) => new() { name = name, type = SceneType, enabled = true };
}

// ---- selector paths ----

public enum BoundType { DirectChildren = 0, AnyChildren = 1, Parent = 2 }
/// <summary>
/// Requests may send the number or the name, 4 or "Indexer", so both are part of the wire format.
/// </summary>
public enum SelectorType { Any = 0, Name = 1, Function = 2, PropertyEquals = 3, Indexer = 4 }
public enum PropertyType { name = 0, tag = 1, layer = 2, component = 3, text = 4, id = 5 }
public enum FunctionType { contains = 0 }

/// <summary>One step of a selector path.</summary>
public sealed class BoundCondition
{
    public string? Selector;
    public BoundType Type;
    public IndexerCondition? Indexer;
    /// <summary>
    /// Entries are deserialized as plain SelectorCondition objects whatever their Type says, so no
    /// index is parsed for them as it is for Indexer.
    /// </summary>
    public List<SelectorCondition>? Selectors;
}

/// <summary>One condition of a step, as sent; matching reads its text into one of the derived conditions.</summary>
public class SelectorCondition
{
    public string? Selector;
    public SelectorType Type;
}

/// <summary>Picks one match by position; its index is read from the text when the request is read.</summary>
public sealed class IndexerCondition : SelectorCondition, IJsonOnDeserialized
{
    public int Index;
    public int CurrentIndexCountDown;
    [JsonIgnore] public bool IsValid { get; private set; }

    public IndexerCondition() { Type = SelectorType.Indexer; }

    public IndexerCondition(string text) : this()
    {
        Selector = text;
        Parse();
    }

    /// <summary>
    /// The serializer calls this after setting the members, so the position of Selector in the JSON
    /// does not matter.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => Parse();

    private void Parse()
    {
        var text = Selector ?? string.Empty;
        // " 12 " gives 12 and "-1" gives -1; null, "abc", "1.5" and a number too large for int are
        // invalid. Nothing is thrown here, so users must check IsValid: an Index of 0 can also
        // come from a valid "0".
        IsValid = text.Any(char.IsDigit) && int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out Index);
        // Needed when the text has no digit: TryParse is then not run, and an Index sent in the
        // JSON would otherwise remain.
        if (!IsValid) Index = 0;
    }

    /// <summary>
    /// Builds the exception without throwing it; that is up to the caller.
    /// </summary>
    public static InvalidPathException Invalid(string? text) => new("Expected index as a number got [" + text + "]");
}

// ---- request records of the finder and the object commands ----

public class BaseGameFindObjectParams : KvCommandParams
{
    public bool enabled;
    public List<BoundCondition>? objectConditions;
    public List<BoundCondition>? cameraConditions;
}

public class BaseKvObjectParams : KvCommandParams
{
    public KvObject? KvObject;
}

[Command("findObject")] public sealed class KvGameFindObjectParams : BaseGameFindObjectParams { }
[Command("findObjects")] public sealed class KvGameFindObjectsParams : BaseGameFindObjectParams { }
[Command("killObjects")] public sealed class KvKillObjectsParams : BaseGameFindObjectParams { }

[Command("callComponentMethod")]
public sealed class KvCallComponentMethodParams : BaseGameFindObjectParams
{
    public string? componentName;
    public string? methodName;
}

[Command("clickElement")]
public sealed class KvClickElementParams : BaseKvObjectParams
{
    /// <summary>
    /// Members missing from the request keep their defaults, here 0 and false; numbers may also
    /// arrive as text, such as "0.5".
    /// </summary>
    public int count;
    public float interval;
    public bool wait;
}

[Command("isInteractable")] public sealed class KvIsInteractableParams : BaseKvObjectParams { }

[Command("getObjectComponentProperty")]
public sealed class KvGetObjectComponentPropertyParams : BaseKvObjectParams
{
    public string? component;
    public string? property;
    public string? assembly;
    public int maxDepth;
}

[Command("getPNGScreenshot")] public sealed class KvGetPNGScreenshotParams : KvCommandParams { }
[Command("getCurrentScene")] public sealed class KvGetCurrentSceneParams : KvCommandParams { }

[Command("setCameraOrthographicSize")]
public sealed class KvSetCameraOrthographicSizeParams : KvCommandParams
{
    public float size;
}

[Command("changeAnimatorCullingMode")]
public sealed class KvChangeAnimatorCullingModeParams : KvCommandParams
{
    public int cullingMode;
}

// ---- request records of the device, data, statistics, report and notification commands ----

[Command("getHardwareSpec")] public sealed class KvGetHardwareSpecParams : KvCommandParams { }
[Command("getAppsflyerID")] public sealed class KvGetAppsflyerIDParams : KvCommandParams { }
[Command("getFirebaseID")] public sealed class KvGetFirebaseIDParams : KvCommandParams { }
[Command("getCertificateFingerprint")] public sealed class KvGetCertificateFingerprintParams : KvCommandParams { }

[Command("reloadUserData")]
public sealed class KvReloadUserDataParams : KvCommandParams
{
    /// <summary>
    /// Takes a string or another scalar; a nested JSON object fails, so structured data has to be
    /// sent as text.
    /// </summary>
    public string? userdata;
}

[Command("getIapList")] public sealed class KvGetIapListParams : KvCommandParams { }
[Command("getPurchasePackages")] public sealed class KvGetPurchasePackagesParams : KvCommandParams { }
[Command("clearIapList")] public sealed class KvClearIapListParams : KvCommandParams { }

[Command("openPopupMailBox")]
public sealed class KvOpenPopupMailBoxParams : KvCommandParams
{
    public string? backendUserId;
}

[Command("comment")]
public sealed class KvCommentParams : KvCommandParams
{
    public string? comment;
}

[Command("startStats")] public sealed class KvStartStatsParams : KvCommandParams { }
[Command("stopStats")] public sealed class KvStopStatsParams : KvCommandParams { }

[Command("queryStats")]
public sealed class KvQueryStatsParams : KvCommandParams
{
    public int startIndex;
}

[Command("reportScene")]
public sealed class KvReportSceneParams : KvCommandParams
{
    public bool componentStatOrderByName;
}

/// <summary>
/// The kind decides the event's payload: KvAddNotificationListenerCommand casts it to bool for
/// ApplicationPaused and to KvObject otherwise.
/// </summary>
public enum KvNotificationType { LoadScene = 0, UnloadScene = 1, ApplicationPaused = 2 }

[Command("addNotificationListener")]
public sealed class KvAddNotificationListenerParams : KvCommandParams
{
    /// <summary>
    /// LoadScene when omitted, because that member is 0.
    /// </summary>
    public KvNotificationType notificationType;
}

[Command("removeNotificationListener")]
public sealed class KvRemoveNotificationListenerParams : KvCommandParams
{
    public KvNotificationType notificationType;
}

[Command("notifyLoadScene")]
public sealed class KvNotifyLoadSceneParams : KvCommandParams
{
    /// <summary>
    /// Filled by the listener command from the event value; KvNotifyLoadSceneCommand then returns
    /// it as its result.
    /// </summary>
    public KvObject? scene;
}

[Command("notifyUnloadScene")]
public sealed class KvNotifyUnloadSceneParams : KvCommandParams
{
    public KvObject? scene;
}

[Command("notifyApplicationPaused")]
public sealed class KvNotifyApplicationPausedParams : KvCommandParams
{
    public bool isPaused;
}
