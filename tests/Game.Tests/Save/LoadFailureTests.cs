/*
 * Damages the player's save in many ways and checks that a load still ends in a usable state
 * without losing the damaged bytes. Bytes come from a real save built by WrittenSave or from the
 * hand-made FlatBuffers builders, and are written as Master.dat, with Master.dat.savebackup as the
 * fallback copy where a test needs one. Loading then sets a bad file aside under a ".damaged-"
 * name and uses the fallback, the running values or those of a new player. SaveFixture supplies
 * the folder, the log and new systems. Test data is built before the bad file is written, because
 * building it loads a system too.
 */
using Google.FlatBuffers;
using Kestavon.Data;
using Kestavon.Engine;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

public class LoadFailureTests : SaveFixture
{
    private byte[] WrittenSave(Action<UserDataSystem> change)
    {
        // The result is only returned, so the caller decides which file it becomes. The load comes
        // first so that the change is made to a complete state.
        var u = NewSystem();
        u.Load();
        change(u);
        return u.BuildSave();
    }

    /// <summary>
    /// The match is ordinal and on the start of the name, so the set-aside files of the save and
    /// those of its fallback copy are counted apart.
    /// </summary>
    private string[] SetAside(string prefix) =>
        Directory.GetFiles(Dir).Select(Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).ToArray()!;

    /// <summary>A root table built by hand, for buffers our writer never makes.</summary>
    private static byte[] HandBuilt(string? language, long gamestarttime = 0, bool duplicateKey = false, int cash = 55)
    {
        // FlatBuffers does not allow nested objects, so strings, option table and records must all
        // be finished before StartUserData. A null language leaves the options out of the root
        // altogether.
        var b = new FlatBufferBuilder(64);
        var options = default(Offset<OptionData>);
        if (language != null) options = OptionData.CreateOptionData(b, b.CreateString(language));
        var records = default(VectorOffset);
        if (duplicateKey)
        {
            // The two entries share a key but not a value, so neither can be taken as the right
            // one.
            var r1 = RecordCount.CreateRecordCount(b, b.CreateString("WinStreak"), 1);
            var r2 = RecordCount.CreateRecordCount(b, b.CreateString("WinStreak"), 2);
            records = UserData.CreateRecordcountVector(b, new[] { r1, r2 });
        }
        UserData.StartUserData(b);
        // Cash is set to a value no test expects after a load, so a partly read buffer would give
        // itself away.
        UserData.AddCash(b, cash);
        UserData.AddGamestarttime(b, gamestarttime);
        if (language != null) UserData.AddOptiondata(b, options);
        if (duplicateKey) UserData.AddRecordcount(b, records);
        b.Finish(UserData.EndUserData(b).Value);
        return b.SizedByteArray();
    }

    /// <summary>
    /// Each name needs its own case in Damaged, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> DamagedKinds => new()
    {
        "garbage", "truncated", "no-options", "bad-language", "language-case", "duplicate-key", "empty",
        "refused-by-verifier", "oversized", "over-long-list", "large-truncated", "large-duplicate-last-key",
        "duplicate-key-malformed", "large-tutorial-past-the-end", "language-prefix", "duplicate-key-scattered",
    };

    /// <summary>Counters whose two keys differ in their bytes but read as the same text: "\uFFFD" written out, and
    /// a byte that is not UTF-8, which reads as it.</summary>
    private static byte[] KeysReadingAlike()
    {
        var b = new FlatBufferBuilder(64);
        var options = OptionData.CreateOptionData(b, b.CreateString("en"));
        // CreateString encodes valid text and could not produce the lone 0xFF, so both keys are
        // written as raw bytes. Comparing the bytes would find two different keys, though both
        // decode to the same character.
        var r1 = RecordCount.CreateRecordCount(b, RawString(b, new byte[] { 0xEF, 0xBF, 0xBD }), 1);
        var r2 = RecordCount.CreateRecordCount(b, RawString(b, new byte[] { 0xFF }), 2);
        var records = UserData.CreateRecordcountVector(b, new[] { r1, r2 });
        UserData.StartUserData(b);
        UserData.AddOptiondata(b, options);
        UserData.AddRecordcount(b, records);
        b.Finish(UserData.EndUserData(b).Value);
        return b.SizedByteArray();
    }

    /// <summary>Counters in no order whose keys are all different but two far apart (the 40th and the 260th).</summary>
    private static byte[] ScatteredDuplicateKeys()
    {
        var b = new FlatBufferBuilder(1024);
        var options = OptionData.CreateOptionData(b, b.CreateString("en"));
        var entries = new Offset<RecordCount>[300];
        // 7919 and 300 have no common factor, so the product modulo 300 gives a different key for
        // each different number and mixes their order: k0, k119, k238, k57 and so on. Entry 260
        // uses 40 as its number and so repeats the key of entry 40. A check of neighbouring
        // entries alone would miss the pair.
        for (int i = 0; i < entries.Length; i++)
            entries[i] = RecordCount.CreateRecordCount(b, b.CreateString("k" + (i == 260 ? 40 : i) * 7919 % 300), i);
        var records = UserData.CreateRecordcountVector(b, entries);
        UserData.StartUserData(b);
        UserData.AddOptiondata(b, options);
        UserData.AddRecordcount(b, records);
        b.Finish(UserData.EndUserData(b).Value);
        return b.SizedByteArray();
    }

    private static StringOffset RawString(FlatBufferBuilder b, byte[] bytes)
    {
        // The builder fills its buffer from the back, so the closing zero goes in first and the
        // bytes follow in reverse. EndVector then puts the length in front, which gives the layout
        // of a normal string.
        b.AddByte(0);
        b.StartVector(1, bytes.Length, 1);
        for (int i = bytes.Length - 1; i >= 0; i--) b.PutByte(bytes[i]);
        return new StringOffset(b.EndVector().Value);
    }

    /// <summary>A save past the verifier's limit whose counters repeat, in their last entry, the first one's key.</summary>
    private static byte[] LargeWithDuplicateLastKey() => LargeSave(b =>
    {
        var entries = new Offset<RecordCount>[3000];
        // Only the last entry repeats "Counter_0", so a check that stopped early or sampled the
        // list would accept this save.
        for (int i = 0; i < entries.Length; i++)
            entries[i] = RecordCount.CreateRecordCount(b, b.CreateString("Counter_" + (i == entries.Length - 1 ? 0 : i)), i);
        var records = UserData.CreateRecordcountVector(b, entries);
        return () => UserData.AddRecordcount(b, records);
    });

    /// <summary>A root table of the "en" options and one field past the verifier's limit: <paramref name="build"/>
    /// writes the field's data and gives what adds it to the root.</summary>
    private static byte[] LargeSave(Func<FlatBufferBuilder, Action> build)
    {
        var b = new FlatBufferBuilder(1024);
        var options = OptionData.CreateOptionData(b, b.CreateString("en"));
        // The field's data has to be written before the root table is started and its offset added
        // after that, which is why build returns an action instead of doing both at once.
        var add = build(b);
        UserData.StartUserData(b);
        UserData.AddOptiondata(b, options);
        add();
        b.Finish(UserData.EndUserData(b).Value);
        var bytes = b.SizedByteArray();
        // A smaller buffer would be refused by the verifier, and the case would no longer test the
        // structural check used past the limit.
        Assert.True(bytes.Length > UserDataSystem.VerifierLimit);
        return bytes;
    }

    /// <summary>A save past the verifier's limit whose last lesson key claims more bytes than the buffer holds.</summary>
    private static byte[] LargeWithTutorialPastTheEnd()
    {
        var bytes = LargeSave(b =>
        {
            var keys = new StringOffset[5000];
            for (int i = 0; i < keys.Length; i++) keys[i] = b.CreateString(i == keys.Length - 1 ? "LastLessonKey" : "Lesson_" + i);
            var tutorial = UserData.CreateTutorialVector(b, keys);
            return () => UserData.AddTutorial(b, tutorial);
        });
        // A FlatBuffers string has its length in the four bytes before its text, in little-endian
        // order. Writing the whole buffer's length there makes the string run past the end, since
        // it starts well after the first byte.
        int at = bytes.AsSpan().IndexOf("LastLessonKey"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at - 4), bytes.Length);
        return bytes;
    }

    /// <summary>A few bytes of a good save changed so that the verifier refuses it while it still reads through,
    /// its values garbled (found by trying each byte in turn).</summary>
    public static byte[] RefusedByVerifierOnly(byte[] good)
    {
        // Past the limit the verifier does not decide, so a change that only it refuses would
        // prove nothing there.
        Assert.InRange(good.Length, 4, UserDataSystem.VerifierLimit);
        // The first four bytes hold the offset of the root table and are left alone. Each flip
        // changes a single bit of one byte.
        for (int i = 4; i < good.Length; i++)
            foreach (byte flip in new byte[] { 0x04, 0x01, 0x02, 0x80 })
            {
                // A fresh copy for each try keeps earlier flips from adding up.
                var b = (byte[])good.Clone();
                b[i] ^= flip;
                bool verified;
                // An exception from the verifier counts as a refusal, but one from the read below
                // rules the candidate out: the bytes wanted are those that read through and are
                // refused all the same.
                try { verified = new Verifier(new ByteBuffer(b)).VerifyBuffer(null, false, UserDataVerify.Verify); }
                catch (Exception) { verified = false; }
                if (verified) continue;
                try { UserDataSystem.ReadThrough(UserData.GetRootAsUserData(new ByteBuffer(b))); }
                catch (Exception) { continue; }
                return b;
            }
        throw new InvalidOperationException("no change of one byte fools the read");
    }

    private byte[] Damaged(string kind)
    {
        // Built for every kind, although only some use it.
        var good = WrittenSave(u => SaveData.FillEverything(u, 5));
        // The garbage bytes follow a fixed formula that wraps at 256 (i = 7 gives 270, stored as
        // 14), so each run tests the same data. "oversized" pads the good save to exactly one byte
        // over MaxSaveBytes, so its size alone must get it refused.
        return kind switch
        {
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "truncated" => good[..(good.Length / 3)],
            "no-options" => HandBuilt(null),
            "bad-language" => HandBuilt("klingon"),
            "language-case" => HandBuilt("KO"),
            "duplicate-key" => HandBuilt("en", duplicateKey: true),
            "empty" => Array.Empty<byte>(),
            "refused-by-verifier" => RefusedByVerifierOnly(good),
            "oversized" => good.Concat(new byte[UserDataSystem.MaxSaveBytes + 1 - good.Length]).ToArray(),
            "over-long-list" => WrittenSave(u =>
            {
                // The loop includes its upper bound, so the list ends up one entry over the
                // allowed number.
                for (int i = 0; i <= SaveFields.MaxListEntries; i++) u.RecordCount["k" + i] = i;
            }),
            // Past the verifier's limit the structural check alone decides, down to the last entry of every list.
            "large-truncated" => Truncated(WrittenSave(u => SaveData.FillEverything(u, 1500))),
            "large-duplicate-last-key" => LargeWithDuplicateLastKey(),
            "duplicate-key-malformed" => KeysReadingAlike(),
            "large-tutorial-past-the-end" => LargeWithTutorialPastTheEnd(),
            "language-prefix" => HandBuilt("ptb"), // the start of "ptbr"
            "duplicate-key-scattered" => ScatteredDuplicateKeys(),
            _ => throw new ArgumentException(kind),
        };
    }

    private static byte[] Truncated(byte[] large)
    {
        Assert.True(large.Length > UserDataSystem.VerifierLimit);
        // Cutting just 64 bytes leaves the front of the buffer intact, so the damage shows only
        // when the data at the end is read.
        return large[..(large.Length - 64)];
    }

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public void ADamagedSaveIsSetAsideAndTheFallbackCopyIsUsed(string kind)
    {
        // 777 marks the fallback's state, as no damaged kind is given this value on purpose.
        var fallback = WrittenSave(u => u.Cash.Value = 777);
        var damaged = Damaged(kind);
        File.WriteAllBytes(PathOf("Master.dat"), damaged);
        File.WriteAllBytes(PathOf("Master.dat.savebackup"), fallback);

        var u = Loaded();

        Assert.True(u.LoadFailed);
        Assert.Equal(777, u.Cash.Value);
        Assert.Equal(DataState.Main, u.DataState);
        var aside = Assert.Single(SetAside("Master.dat.damaged-"));
        // The file set aside must hold the damaged bytes unchanged, so that nothing of the
        // player's data is lost.
        Assert.Equal(damaged, File.ReadAllBytes(PathOf(aside)));
        Assert.Equal(new[] { aside }, u.SetAsideFiles);
        // The fallback's state was written back as the save, so the next start is clean.
        Assert.Equal(777, UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(PathOf("Master.dat")))).Cash);
        Assert.False(Loaded().LoadFailed);
    }

    [Fact]
    public void APaddedSaveLoadsButOnlyItsOwnBufferBecomesTheFallbackCopy()
    {
        var good = WrittenSave(u => SaveData.FillEverything(u, 3));
        // The padding is one MiB of zeros after a complete buffer. It does not stop the load, but
        // copying the file as it stands would carry it into the fallback.
        var padded = good.Concat(new byte[1024 * 1024]).ToArray();
        File.WriteAllBytes(PathOf("Master.dat"), padded);

        var u = Loaded();
        Assert.False(u.LoadFailed);
        u.Save(true);

        Assert.Equal(good, File.ReadAllBytes(PathOf("Master.dat.savebackup")));
    }

    [Fact]
    public void LeftoverTemporariesOfKilledWritesAreRemovedAtStart()
    {
        // Temporaries are recognised by the save's or the fallback's own name between the leading
        // dot and the suffix, so those of another file in the same folder have to stay.
        string[] leftovers = { ".Master.dat.0badf00d.tmp", ".Master.dat.savebackup.12345678.tmp" };
        foreach (var n in leftovers) File.WriteAllBytes(PathOf(n), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(PathOf(".preferences.json.abcdef12.tmp"), new byte[] { 1 });

        Loaded();

        Assert.All(leftovers, n => Assert.False(File.Exists(PathOf(n)), n));
        Assert.True(File.Exists(PathOf(".preferences.json.abcdef12.tmp")));   // not the save's
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenADamagedSaveCannotBeMovedTheLogSaysWhatHappened(bool copyMade)
    {
        var damaged = Damaged("garbage");
        File.WriteAllBytes(PathOf("Master.dat"), damaged);
        // The hook runs before the move and makes it fail. With copyMade the target already exists
        // by then, as after a move that copied the data but could not remove the source.
        DataFolder.BeforeMove = (from, to) =>
        {
            if (copyMade) File.Copy(from, to);
            throw new UnauthorizedAccessException("read-only folder");
        };
        UserDataSystem u;
        // The hook is static and would make moves fail in later tests too, so it is cleared even
        // when the load throws.
        try { u = Loaded(); }
        finally { DataFolder.BeforeMove = null; }

        Assert.True(u.LoadFailed);
        Assert.Equal(damaged, File.ReadAllBytes(PathOf("Master.dat")));
        if (copyMade)
        {
            var aside = Assert.Single(SetAside("Master.dat.damaged-"));
            Assert.Equal(damaged, File.ReadAllBytes(PathOf(aside)));
            Assert.Contains(Logs, l => l.Contains($"a copy was kept as {aside}"));
            Assert.DoesNotContain(Logs, l => l.Contains("nor set aside"));
            Assert.True(u.isSafeData);     // the bytes are kept, so the save may be written again
        }
        else
        {
            Assert.Empty(SetAside("Master.dat.damaged-"));
            Assert.Contains(Logs, l => l.Contains("nor set aside (no copy was made"));
            // The damaged file is the only copy of the data here, so saving is blocked, and even
            // the Save(true) below must leave it untouched.
            Assert.False(u.isSafeData);
            u.Save(true);
            Assert.Equal(damaged, File.ReadAllBytes(PathOf("Master.dat")));
        }
    }

    [Fact]
    public void ADamagedSaveWithoutFallbackStartsFromNewPlayerValuesAndLaterSavesWork()
    {
        var damaged = Damaged("bad-language"); // a buffer whose earlier fields read fine: nothing may leak in
        File.WriteAllBytes(PathOf("Master.dat"), damaged);

        var u = Loaded();

        Assert.True(u.LoadFailed);
        // The damaged buffer holds a cash value of 55, so a 0 shows that its fields were not
        // applied before the bad language was found.
        Assert.Equal(0, u.Cash.Value);
        Assert.Same(u.mainData, u.CurMode);
        Assert.Equal(DataState.Main, u.DataState);
        Assert.False(File.Exists(PathOf("Master.dat")));
        Assert.Single(SetAside("Master.dat.damaged-"));

        u.Cash.Value = 5;
        u.Save(true);
        // A new system reads the save just written, while the file set aside keeps its first
        // content.
        Assert.Equal(5, Loaded().Cash.Value);
        Assert.Equal(damaged, File.ReadAllBytes(PathOf(SetAside("Master.dat.damaged-")[0])));
    }

    [Fact]
    public void ADamagedFallbackCopyIsSetAsideToo()
    {
        var (garbage, truncated) = (Damaged("garbage"), Damaged("truncated"));
        File.WriteAllBytes(PathOf("Master.dat"), garbage);
        File.WriteAllBytes(PathOf("Master.dat.savebackup"), truncated);

        var u = Loaded();

        Assert.True(u.LoadFailed);
        Assert.Single(SetAside("Master.dat.damaged-"));
        // Each file is set aside under its own name, so both remain, and the load goes on with a
        // new player's values.
        Assert.Single(SetAside("Master.dat.savebackup.damaged-"));
        Assert.Equal(2, u.SetAsideFiles.Count);
        Assert.Equal(1, u.Stageidx.Value);
    }

    [Fact]
    public void AFailedLoadAtASoftRestartKeepsTheRunningValues()
    {
        var u = Loaded();
        u.Cash.Value = 40;
        u.Save(true);
        File.WriteAllBytes(PathOf("Master.dat"), Damaged("duplicate-key"));

        // The same instance is reset and loaded again, so it already holds values that a failed
        // read could overwrite.
        u.InitDataState();
        u.Load();

        Assert.True(u.LoadFailed);
        Assert.Equal(40, u.Cash.Value); // not the 55 of the damaged buffer
        Assert.Equal(DataState.Main, u.DataState);
    }

    [Fact]
    public void AFileThatCannotBeReadCountsAsDamaged()
    {
        // A directory takes the save's name, so there are no bytes to read. The load must still
        // finish in the main state with a new player's first stage.
        Directory.CreateDirectory(PathOf("Master.dat")); // exists as a name, but is no file
        var u = NewSystem();
        u.Load();
        Assert.Equal(DataState.Main, u.DataState);
        Assert.Equal(1, u.Stageidx.Value);
    }
}
