using System.Reflection;
using System.Runtime.InteropServices;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Automation;

/// <summary>The device facts "getHardwareSpec" answers, in this order.</summary>
public sealed class KvHardwareSpec
{
    public string? cpu;
    public int cpuCore;
    public int systemMemory;
    public string? graphicsAPI;
    public string? graphicsDeviceName;
    public int vram;
    public int maxTextureSize;
    public int shaderLevel;
    public string? resolution;
    public int refreshRate;
    public string? os;
    public string? deviceType;
    public string? deviceModel;
    public string? manufacturer;
    public string? brand;
    public string? product;
    public string? model;
    public string? generation;
}

/// <summary>
/// Where the identity commands read this installation's ids, from the command's world: the registry's attribution
/// service's installation id once the services have confirmed one, and the signed-in cloud user's id; until then
/// the attribution service has no id yet (null) and nobody is signed in (null).
/// </summary>
public static class KvIdentity
{
    public static string? AttributionInstallId(World world) =>
        GameRoot.Of(world)?.PluginSystem.Attribution is { IdentityKnown: true } a ? a.InstallId : null;

    public static string? SignedInUserId(World world) => KvPlatformLoginProp.SignedInUser(world)?.UserId;


}

/// <summary>Reads the desktop's device facts from /proc and /sys; a fact that cannot be read is null.</summary>
public static class KvDeviceFacts
{
    // The folders read are the world's (GameServices.ProcFolder, DmiFolder, OsReleaseFile), handed in as "where".

    /// <summary>The first "model name" of /proc/cpuinfo (or the runtime's architecture when there is none).</summary>
    public static string Cpu(GameServices where)
    {
        foreach (var line in ReadLines(Path.Combine(where.ProcFolder, "cpuinfo")))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() is "model name" or "Model" or "Processor" or "cpu model")
            {
                var name = line[(colon + 1)..].Trim();
                if (name.Length > 0) return name;
            }
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>MemTotal of /proc/meminfo in megabytes, else what the runtime may use.</summary>
    public static int SystemMemoryMB(GameServices where)
    {
        foreach (var line in ReadLines(Path.Combine(where.ProcFolder, "meminfo")))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return (int)Math.Min(kb / 1024, int.MaxValue);
        }
        return Application.SystemMemoryMB;
    }

    /// <summary>The kernel and the distribution, e.g. "Linux 6.1.0-18-amd64 (Debian GNU/Linux 12 (bookworm))": the kernel
    /// from the proc folder (else the runtime's platform and version), the distribution from os-release; without it,
    /// the kernel alone.</summary>
    public static string Os(GameServices where)
    {
        var type = FirstLine(Path.Combine(where.ProcFolder, "sys", "kernel", "ostype"));
        var release = FirstLine(Path.Combine(where.ProcFolder, "sys", "kernel", "osrelease"));
        string kernel = release == null
            ? Environment.OSVersion.Platform + " " + Environment.OSVersion.Version.ToString()
            : (type ?? "Linux") + " " + release;
        foreach (var line in ReadLines(where.OsReleaseFile))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            var name = line["PRETTY_NAME=".Length..].Trim().Trim('"');
            if (name.Length > 0) return kernel + " (" + name + ")";
        }
        return kernel;
    }

    private static string? FirstLine(string path)
    {
        foreach (var line in ReadLines(path))
        {
            var t = line.Trim();
            return t.Length == 0 ? null : t;
        }
        return null;
    }

    /// <summary>One value of the firmware's product table, null when it cannot be read.</summary>
    public static string? Dmi(GameServices where, string name)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(where.DmiFolder, name)).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lines = Array.Empty<string>(); }
        return lines;
    }
}

/// <summary>"getHardwareSpec": the device facts, read when the command runs.</summary>
public sealed class KvGetHardwareSpecCommand : KvCommand<KvGetHardwareSpecParams, KvHardwareSpec>
{
    public KvGetHardwareSpecCommand(KvGetHardwareSpecParams p) : base(p) { }

    public override KvHardwareSpec Execute()
    {
        var world = World;
        var where = GameServices.Of(world);
        var host = world.HostMetrics;
        var graphics = host.Graphics;
        int width = host.ScreenWidth > 0 ? host.ScreenWidth : world.Screen.Width;
        int height = host.ScreenHeight > 0 ? host.ScreenHeight : world.Screen.Height;
        return new KvHardwareSpec
        {
            cpu = KvDeviceFacts.Cpu(where),
            cpuCore = Environment.ProcessorCount,
            systemMemory = KvDeviceFacts.SystemMemoryMB(where),
            graphicsAPI = graphics?.Api,
            graphicsDeviceName = graphics?.DeviceName,
            vram = graphics?.VramMB ?? 0,
            maxTextureSize = graphics?.MaxTextureSize ?? 0,
            shaderLevel = graphics?.ShaderLevel ?? 0,
            resolution = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height),
            refreshRate = host.RefreshRate,
            os = KvDeviceFacts.Os(where),
            deviceType = "Desktop",
            deviceModel = KvDeviceFacts.Dmi(where, "product_name"),
            manufacturer = KvDeviceFacts.Dmi(where, "sys_vendor"),
            brand = KvDeviceFacts.Dmi(where, "board_vendor"),
            product = KvDeviceFacts.Dmi(where, "product_name"),
            model = KvDeviceFacts.Dmi(where, "product_version"),
            generation = null,
        };
    }
}

/// <summary>"getAppsflyerID": the attribution service's id of this installation; null while it has none.</summary>
public sealed class KvGetAppsflyerIDCommand : KvCommand<KvGetAppsflyerIDParams, string?>
{
    public KvGetAppsflyerIDCommand(KvGetAppsflyerIDParams p) : base(p) { }
    public override string? Execute() => KvIdentity.AttributionInstallId(World);
}

/// <summary>"getFirebaseID": the signed-in cloud user's id; a null-reference failure when nobody is signed in.</summary>
public sealed class KvGetFirebaseIDCommand : KvCommand<KvGetFirebaseIDParams, string>
{
    public KvGetFirebaseIDCommand(KvGetFirebaseIDParams p) : base(p) { }

    public override string Execute() =>
        KvIdentity.SignedInUserId(World) ?? throw new NullReferenceException("nobody is signed in to the cloud service");
}

/// <summary>"getCertificateFingerprint": asks the platform bridge, found by its name at run time.</summary>
public sealed class KvGetCertificateFingerprintCommand : KvCommand<KvGetCertificateFingerprintParams, string?>
{
    public KvGetCertificateFingerprintCommand(KvGetCertificateFingerprintParams p) : base(p) { }

    public override string? Execute()
    {
        var bridge = typeof(KvGetCertificateFingerprintCommand).Assembly.GetType("Kestavon.Foundation.KestavonNative")
                     ?? throw new NullReferenceException("the platform bridge KestavonNative is missing");
        var method = bridge.GetMethod("getCertificateFingerprint", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                     ?? throw new NullReferenceException("the platform bridge has no getCertificateFingerprint");
        return method.Invoke(null, null) as string;
    }
}

/// <summary>
/// "reloadUserData": puts a save file into the save system's restore slot, which its next load (the next start or
/// soft restart) adopts; the running game is unchanged until then. Only bytes the save system would load are
/// written: anything else is refused with "couldNotPerformOperation" and nothing is written. The save itself is
/// never echoed in the reply or the log.
/// </summary>
public sealed class KvReloadUserDataCommand : KvCommand<KvReloadUserDataParams, string>
{
    public KvReloadUserDataCommand(KvReloadUserDataParams p) : base(p) { }

    public override string Execute()
    {
        var text = CommandParams.userdata ?? throw new NullReferenceException("the request carries no userdata");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new FormatException("userdata is not valid Base64"); }
        if (bytes.Length > UserDataSystem.MaxSaveBytes)
            throw new CouldNotPerformOperationException($"the save is {bytes.Length} bytes, more than any save can be ({UserDataSystem.MaxSaveBytes}); nothing was written");
        if (!UserDataSystem.TryParse(bytes, "the save sent by the driver", out _))
            throw new CouldNotPerformOperationException($"the {bytes.Length} bytes are not a save this game can load; nothing was written");

        var save = GameRoot.Of(World)?.UserData ?? new UserDataSystem(world: World);
        var name = save.dataFileName + "." + UserDataSystem.RestoreSlotSuffix;
        save.Folder.WriteAllBytes(name, bytes);
        Log.Info($"automation: a save of {bytes.Length} bytes was put in the restore slot {name}");
        Log.Debug("product name " + Application.ProductName);
        return "Ok";
    }
}

/// <summary>"getIapList": an empty list.</summary>
public sealed class KvGetIapListCommand : KvCommand<KvGetIapListParams, List<string>>
{
    public KvGetIapListCommand(KvGetIapListParams p) : base(p) { }
    public override List<string> Execute() => new();
}

/// <summary>"getPurchasePackages": an empty list.</summary>
public sealed class KvGetPurchasePackagesCommand : KvCommand<KvGetPurchasePackagesParams, List<int>>
{
    public KvGetPurchasePackagesCommand(KvGetPurchasePackagesParams p) : base(p) { }
    public override List<int> Execute() => new();
}

/// <summary>"clearIapList": nothing to clear.</summary>
public sealed class KvClearIapListCommand : KvCommand<KvClearIapListParams, string>
{
    public KvClearIapListCommand(KvClearIapListParams p) : base(p) { }
    public override string Execute() => "Ok";
}

/// <summary>"openPopupMailBox": there is no mailbox; its user id is not read.</summary>
public sealed class KvOpenPopupMailBoxCommand : KvCommand<KvOpenPopupMailBoxParams, string>
{
    public KvOpenPopupMailBoxCommand(KvOpenPopupMailBoxParams p) : base(p) { }
    public override string Execute() => "Ok";
}
