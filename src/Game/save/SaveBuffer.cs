using Google.FlatBuffers;

namespace Kestavon.Save;

/// <summary>
/// Judging a save buffer before anything of it is used: the size limits, the runtime's verifier where it can
/// judge, the game's own read-through past that, and the save's own buffer cut out of a padded file.
/// </summary>
internal static class SaveBuffer
{
    /// <summary>Largest buffer the runtime verifier is run over.</summary>
    public const int VerifierLimit = 32 * 1024;
    /// <summary>Largest save file that is read at all; a real save is well under 64 KB.</summary>
    public const int MaxSaveBytes = 4 * 1024 * 1024;

    /// <summary>The runtime verifier's limits (its defaults); a verifier only reads them.</summary>
    private static readonly Options VerifierOptions = new();

    /// <summary>Checks a save buffer and reads all of it into fresh objects. A buffer the runtime's verifier can
    /// judge (up to <see cref="VerifierLimit"/>) must pass it; past that size, where the verifier refuses valid
    /// buffers, the game's own structural check decides: the buffer must read through completely (every field,
    /// every element in bounds, no list longer than the game writes, every moment in range).</summary>
    public static bool TryParse(byte[] bytes, string what, out Data.UserData view)
    {
        view = default;
        if (bytes.Length > MaxSaveBytes)
        {
            Log.Warning($"save: {what} is damaged: {bytes.Length} bytes, more than any save can be ({MaxSaveBytes})");
            return false;
        }
        // The verifier only reads the buffer: the view is read through the same one.
        var buffer = new ByteBuffer(bytes);
        // The generated VerifyUserData passes "" as the identifier, which the runtime refuses with an exception,
        // so the runtime verifier is called with none. It can throw; that counts as a refusal.
        if (bytes.Length <= VerifierLimit)
        {
            bool verified;
            try { verified = bytes.Length >= 4 && new Verifier(buffer, VerifierOptions).VerifyBuffer(null, false, Data.UserDataVerify.Verify); }
            catch (Exception) { verified = false; }
            if (!verified)
            {
                Log.Warning($"save: {what} is damaged: refused by the verifier");
                return false;
            }
        }
        try
        {
            if (bytes.Length < 4) throw new InvalidDataException("too short for a save buffer");
            view = Data.UserData.GetRootAsUserData(buffer);
            ReadThrough(view);
        }
        catch (Exception e)
        {
            Log.Warning($"save: {what} is damaged: {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Reads a whole buffer through and keeps nothing of it: it throws when any field is damaged (out of
    /// bounds, out of range, a list too long, a key stored twice) and leaves every live value as it was.</summary>
    public static void ReadThrough(Data.UserData view) => SaveFields.CheckRoot(view);

    /// <summary>The save a file holds, without anything after or around it: the buffer built again from what it
    /// holds (for a save this game wrote, the same bytes). The fallback copy is made of it, so a padded file is
    /// never copied whole.</summary>
    public static byte[] OwnBuffer(byte[] bytes, World? world)
    {
        try
        {
            var view = Data.UserData.GetRootAsUserData(new ByteBuffer(bytes));
            var scratch = new UserDataSystem(null, new UserDataLinks(), world);
            SaveFields.ReadRoot(view, scratch);
            return scratch.BuildSave();
        }
        catch (Exception e)
        {
            Log.Warning($"save: the loaded save could not be built again, its file is kept as it is: {e.Message}");
            return bytes;
        }
    }
}
