/*
 * Tests LocalPersistentService, which keeps one record as an encrypted or plain JSON file. A test
 * usually writes a good record with SetRaw, damages or removes files, then loads through a new
 * store as the next run of the game would. Together the tests fix the order of recovery: the main
 * file, then the last good copy, then whatever fields can be read, then a fresh record. Unreadable
 * files are set aside before being replaced. The passphrase and the BeforeReplace hook are static,
 * so the constructor sets the one and Dispose clears the other.
 */
using Tavro.Data;
using ZUserData;

namespace Tavro.Game.Tests.Storage;

public class LocalPersistentServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and can count
    /// files in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavro-lps-" + Guid.NewGuid().ToString("N"));
    private string MainPath => Path.Combine(_dir, "record");
    private string BackupPath => Path.Combine(_dir, "record.bak");

    public LocalPersistentServiceTests()
    {
        Directory.CreateDirectory(_dir);
        EncryptionUtil.SetPassphrase(TestWorld.Passphrase);
    }

    public void Dispose()
    {
        LocalPersistentService<ProfileData>.BeforeReplace = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Other tests rely on these values: gold 150, gem 2, cards 3 then 1. WrongTyped also looks for
    /// the exact text of the gold field, so changing the amount would leave its record undamaged.
    /// </summary>
    private static ProfileData Sample() => new()
    {
        Id = "device-1", Gold = 150, Gem = 2, AmountCard = 9, TimeFirstOpenApp = 1.5e12, TimePlayedInGame = 42,
        ListCardOwned = { 3, 1 }, ListThemeOwned = { 2 }, IdThemeSelected = 2, MapIdSelected = 1,
        ListMapPref = new() { new MapPref(0) { Star = 3 }, new MapPref(1) }, ListMotoPref = new() { new MotoPref(0, 2) },
    };

    /// <summary>
    /// Each call gives a store with nothing in memory, which stands for a new launch. With backup
    /// set, saving also writes record.bak.
    /// </summary>
    private LocalPersistentService<ProfileData> Store(bool backup = false) => new(MainPath, true, backup ? BackupPath : "");

    [Fact]
    public void RecordWrittenByOneRunIsReadByTheNext()
    {
        var first = Store();
        first.SetRaw(JsonService.ToJson(Sample()));
        var second = Store();
        second.Load();
        Assert.Equal(JsonService.ToJson(Sample()), JsonService.ToJson(second.Get()));
    }

    [Fact]
    public void TwoWritesOfTheSameRecordDifferAndBothReadBack()
    {
        var store = Store();
        store.SetRaw(JsonService.ToJson(Sample()));
        var a = File.ReadAllText(MainPath);
        store.Save();
        var b = File.ReadAllText(MainPath);
        // Encrypting the same record twice must give different text, so files cannot be compared
        // to tell whether records are equal; each text is put back and loaded instead.
        Assert.NotEqual(a, b);
        foreach (var text in new[] { a, b })
        {
            File.WriteAllText(MainPath, text);
            var again = Store();
            again.Load();
            Assert.Equal(JsonService.ToJson(Sample()), JsonService.ToJson(again.Get()));
        }
    }

    [Fact]
    public void FileIsOneBase64LineWithoutByteOrderMark()
    {
        Store().SetRaw(JsonService.ToJson(Sample()));
        var bytes = File.ReadAllBytes(MainPath);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(0, text.Length % 4);
        // Throws, and so fails the test, if the text is not valid Base64.
        Convert.FromBase64String(text);
    }

    /// <summary>
    /// The damage is given as functions so that encryption happens inside the test, after the
    /// constructor has set the passphrase. Cutting one character breaks the Base64 length, while
    /// the encrypted "null" decrypts well and still yields no record.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damaged() => new()
    {
        { "truncated by one character", good => good[..^1] },
        { "garbage", _ => "#### this is not a profile ####" },
        { "empty", _ => "" },
        { "the text null, enciphered", _ => EncryptionUtil.Encrypt("null") },
        { "enciphered text that is not JSON", _ => EncryptionUtil.Encrypt("{\"Gold\": [") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFileGivesAFreshRecordWrittenAtOnce(string what, Func<string, string> damage)
    {
        Store().SetRaw(JsonService.ToJson(Sample()));
        File.WriteAllText(MainPath, damage(File.ReadAllText(MainPath)));
        bool fresh = false;
        var store = Store();
        // The callback runs when a fresh record is made, so the flag tells a new record from a
        // recovered one.
        store.OnInitDefaultValue = _ => fresh = true;
        store.Load();
        Assert.True(fresh, what);
        Assert.Equal(JsonService.ToJson(new ProfileData()), JsonService.ToJson(store.Get()));
        // Reading the file back shows that the fresh record was saved during Load, without a call
        // to Save.
        Assert.Equal(JsonService.ToJson(new ProfileData()), EncryptionUtil.Decrypt(File.ReadAllText(MainPath)));
    }

    [Fact]
    public void DamagedFileIsKeptAsideBeforeItIsReplaced()
    {
        File.WriteAllText(MainPath, "#### not a profile ####");
        Store().Load();
        Assert.Equal("#### not a profile ####", File.ReadAllText(Directory.GetFiles(_dir, "record.unreadable-*").Single()));
    }

    [Fact]
    public void TwoUnreadableLaunchesKeepTwoCopiesAndOnlyTheNewestFiveStay()
    {
        Store().SetRaw(JsonService.ToJson(Sample()));
        // Launch with a wrong passphrase: the progress is unreadable and a fresh record is written under that key.
        EncryptionUtil.SetPassphrase("another-passphrase-0123456789abc");
        // This launch sets the real progress aside as the first copy; the next one does the same
        // to the fresh record written here, as it was encrypted under the other passphrase.
        Store().Load();
        // Back to the right passphrase: now the fresh record is the unreadable one.
        EncryptionUtil.SetPassphrase(TestWorld.Passphrase);
        Store().Load();
        var copies = Directory.GetFiles(_dir, "record.unreadable-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, copies.Length);
        // Sorting by name puts the older copy first, and it must still decrypt to the full
        // progress.
        Assert.Equal(JsonService.ToJson(Sample()), EncryptionUtil.Decrypt(File.ReadAllText(copies[0])));

        // Six more bad launches make eight copies in all. With five kept, "damaged 1" to "damaged
        // 5" stay, and "damaged 0" goes along with the two earlier copies.
        for (int i = 0; i < 6; i++)
        {
            File.WriteAllText(MainPath, "damaged " + i);
            Store().Load();
        }
        var kept = Directory.GetFiles(_dir, "record.unreadable-*").Select(File.ReadAllText).ToHashSet();
        Assert.Equal(LocalPersistentService<ProfileData>.UnreadableCopiesKept, kept.Count);
        Assert.Contains("damaged 5", kept);
        Assert.DoesNotContain("damaged 0", kept);
    }

    [Fact]
    public void PlainStoreReadsTheTextNull()
    {
        // In a plain store "null" is valid JSON but holds no record, so Load must write the
        // defaults, here as readable JSON.
        File.WriteAllText(MainPath, "null");
        var store = new LocalPersistentService<ProfileData>(MainPath, false, "");
        store.Load();
        Assert.Equal(JsonService.ToJson(new ProfileData()), File.ReadAllText(MainPath));
    }

    [Fact]
    public void DamagedMainFileFallsBackToTheBackup()
    {
        var store = Store(backup: true);
        store.SetRaw(JsonService.ToJson(Sample()));
        store.SaveBackup(BackupPath);
        File.WriteAllText(MainPath, File.ReadAllText(MainPath)[..^1]);
        var again = Store(backup: true);
        again.Load();
        Assert.Equal(150f, again.Get().Gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderWhereTheRecordBelongsGivesTheLastGoodCopyOrAFreshRecordInsteadOfAnError(bool backupThere)
    {
        var store = Store(backup: true);
        store.SetRaw(JsonService.ToJson(Sample()));
        store.SaveBackup(BackupPath);
        File.Delete(MainPath);
        // A folder under the record's name can be neither read as a file nor replaced by one. Load
        // must still return a record, 150 gold from the backup or 0 from a fresh one, and leave
        // the folder there.
        Directory.CreateDirectory(MainPath);
        if (!backupThere) File.Delete(BackupPath);
        var again = Store(backup: true);
        again.Load();
        Assert.Equal(backupThere ? 150f : 0f, again.Get().Gold);
        Assert.True(Directory.Exists(MainPath));
    }

    // The same record, hand-edited so one field has a value of the wrong type.
    private static string WrongTyped() => EncryptionUtil.Encrypt(JsonService.ToJson(Sample()).Replace("\"Gold\":150.0", "\"Gold\":\"lots\""));

    /// <summary>
    /// A whole backup is preferred even when the main file has just one bad field, so gold is 150
    /// and not 0. The first 100 characters still form valid Base64, as 100 is a multiple of 4, so
    /// the failure comes at a later step; 50 characters do not.
    /// </summary>
    public static TheoryData<string, bool, Func<string, string>, Func<string, string>?, float, string> Fallbacks() => new()
    {
        // what, backup written, damage to the main file, damage to the backup, gold read, log line
        { "cut main, good backup", true, good => good[..100], null, 150f, "Using the last good copy record.bak" },
        { "wrong-typed field, good backup", true, _ => WrongTyped(), null, 150f, "Using the last good copy record.bak" },
        { "wrong-typed field, no backup", false, _ => WrongTyped(), null, 0f, "kept the readable fields, skipped 1 of the wrong type (Gold)" },
        { "both cut", true, good => good[..100], good => good[..50], 0f, "The last good copy record.bak is unreadable too" },
        { "cut main, wrong-typed backup", true, good => good[..100], _ => WrongTyped(), 0f, "record.bak: kept the readable fields" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void UnreadableMainFileFallsBackToTheLastGoodCopyThenToTheReadableFields(
        string what, bool withBackup, Func<string, string> damageMain, Func<string, string>? damageBackup, float gold, string logLine)
    {
        Store(backup: true).SetRaw(JsonService.ToJson(Sample()));
        // Guards the set-up: without a backup on disk the cases below would not test what they
        // say.
        Assert.True(File.Exists(BackupPath), "a save writes the last good copy");
        if (!withBackup) File.Delete(BackupPath);
        File.WriteAllText(MainPath, damageMain(File.ReadAllText(MainPath)));
        if (damageBackup != null) File.WriteAllText(BackupPath, damageBackup(File.ReadAllText(BackupPath)));

        using var log = new LogCapture();
        bool fresh = false;
        var store = Store(backup: true);
        store.OnInitDefaultValue = _ => fresh = true;
        store.Load();

        Assert.True(log.Lines.Any(l => l.Text.Contains(logLine, StringComparison.Ordinal)), what);
        Assert.Equal(gold, store.Get().Gold);
        // The branch depends on the case's text: a case whose description starts with "both" is
        // expected to end in a fresh record.
        if (!what.StartsWith("both", StringComparison.Ordinal))
        {
            // Everything but the damaged field survives, and the main file is whole again.
            Assert.False(fresh, what);
            Assert.Equal(new[] { 3, 1 }, store.Get().ListCardOwned);
            Assert.Equal(2f, store.Get().Gem);
            // A store without a backup path reads just the main file, so this proves that the
            // recovered record was written back to it.
            var reread = Store();
            reread.Load();
            Assert.Equal(gold, reread.Get().Gold);
        }
        else
        {
            Assert.True(fresh, what);
        }
        // A damaged backup is set aside too, even when its readable fields were used. The main
        // file is set aside in every case.
        Assert.Equal(damageBackup == null ? 0 : 1, Directory.GetFiles(_dir, "record.bak.unreadable-*").Length);
        Assert.Single(Directory.GetFiles(_dir, "record.unreadable-*"));
    }

    [Fact]
    public void ARecordReadWholeBecomesTheLastGoodCopy()
    {
        // A file from before there were backups: the first launch that reads it makes one.
        Store().SetRaw(JsonService.ToJson(Sample()));
        Assert.False(File.Exists(BackupPath));
        Store(backup: true).Load();
        // Equal text means that the backup holds the same ciphertext, as encrypting the record
        // again would give a different one.
        Assert.Equal(File.ReadAllText(MainPath), File.ReadAllText(BackupPath));
        // A read-only store leaves the disk alone.
        File.Delete(BackupPath);
        new LocalPersistentService<ProfileData>(MainPath, true, BackupPath) { ReadOnly = true }.Load();
        Assert.False(File.Exists(BackupPath));
    }

    [Fact]
    public void MissingFileGivesAFreshRecordWithDefaultsAppliedBeforeTheWrite()
    {
        var store = Store();
        // Finding 77 in the file shows that the callback ran before the fresh record was written,
        // not after.
        store.OnInitDefaultValue = p => p.Gold = 77;
        store.Load();
        Assert.Contains("\"Gold\":77.0", EncryptionUtil.Decrypt(File.ReadAllText(MainPath)));
    }

    [Fact]
    public void LoadNeverReplacesARecordInMemory()
    {
        var store = Store();
        store.Load();
        store.Get().Gold = 5;
        File.Delete(MainPath);
        // With a record already in memory, Load must do nothing: the unsaved 5 gold stays although
        // the file is gone.
        store.Load();
        Assert.Equal(5f, store.Get().Gold);
    }

    [Fact]
    public void GetBeforeLoadIsAnError() => Assert.Throws<InvalidOperationException>(() => Store().Get());

    [Fact]
    public void WriteCutShortBeforeTheRenameLeavesThePreviousRecordReadable()
    {
        var store = Store();
        store.SetRaw(JsonService.ToJson(Sample()));
        store.Get().Gold = 999;
        // The hook runs once the temporary file is written and before it takes the record's place,
        // so throwing here imitates a process killed between the two.
        LocalPersistentService<ProfileData>.BeforeReplace = _ => throw new IOException("killed");
        Assert.Throws<IOException>(() => store.Save());
        LocalPersistentService<ProfileData>.BeforeReplace = null;

        var again = Store();
        again.Load();
        // The 999 gold lived only in memory, so the new store reads 150. The folder holding one
        // file shows that no temporary file is left after the next load.
        Assert.Equal(150f, again.Get().Gold);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void StoredJsonHasTheFieldsInOrderWithFloatFractionsAndNullLists()
    {
        var fresh = Store();
        fresh.Load();
        fresh.Get().Gold = 150;
        fresh.Save();
        // Pins the stored format: field order, a fraction on floating-point numbers (150.0) but
        // none on integers (0), and the two preference lists as null while the owned lists are
        // empty. A renamed, moved or retyped field in ProfileData fails here.
        Assert.Equal(
            "{\"Id\":null,\"Gold\":150.0,\"Gem\":0.0,\"AmountCard\":0,\"TimeFirstOpenApp\":0.0,\"TimePlayedInGame\":0.0," +
            "\"ListCardOwned\":[],\"ListThemeOwned\":[],\"IdThemeSelected\":0,\"MapIdSelected\":0,\"ListMapPref\":null,\"ListMotoPref\":null}",
            EncryptionUtil.Decrypt(File.ReadAllText(MainPath)));

        Store().SetRaw(JsonService.ToJson(Sample()));
        // Filled lists keep their element layout as well: a map without a set Star is stored with
        // 0, and MotoPref(0, 2) becomes Id 0, Level 2.
        Assert.Contains("\"ListMapPref\":[{\"IdMap\":0,\"Star\":3},{\"IdMap\":1,\"Star\":0}],\"ListMotoPref\":[{\"Id\":0,\"Level\":2}]}",
            EncryptionUtil.Decrypt(File.ReadAllText(MainPath)));
    }
}
