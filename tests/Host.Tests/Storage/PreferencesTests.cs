/*
 * Tests the preferences store, which keeps typed values in one JSON file and gives the caller's
 * default when a key is absent or unusable. Most tests take the store from a headless host, and
 * build a second one on the same folder to see what a new run would read from disk. The others put
 * damaged, oversized or special files in its place, or make the write fail.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

public class PreferencesTests
{
    [Fact]
    public void AbsentKeysGiveTheDefault()
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        Assert.Equal(0.4f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Equal(7, prefs.GetInt("n", 7));
        Assert.Equal("d", prefs.GetString("s", "d"));
        // Reading defaults must not create the file.
        Assert.False(File.Exists(prefs.FilePath));
    }

    [Fact]
    public void ValuesSurviveIntoANewRun()
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        prefs.SetFloat("bgVolume", 0.7f);
        prefs.SetInt("count", 3);
        prefs.SetString("name", "Luna");

        // Nothing is saved or closed explicitly before this, so each Set must already have written
        // the file.
        var next = new Preferences(prefs.Folder);

        Assert.Equal(0.7f, next.GetFloat("bgVolume", 0.4f));
        Assert.Equal(3, next.GetInt("count"));
        Assert.Equal("Luna", next.GetString("name"));
        Assert.DoesNotContain(' ', File.ReadAllText(prefs.FilePath));
    }

    /// <summary>
    /// Several rows hold a readable bgVolume of 0.7 beside the damage, so the expected default of
    /// 0.4 proves that the file is refused as a whole. In the UTF-8 row 0xC3 opens a two-byte
    /// character that 0x28 cannot complete. In the last row the JSON is 16 bytes long, so the
    /// padding brings the total to MaxFileBytes + 1.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "not json at all"u8.ToArray() },
        { "empty", [] },
        { "an array", "[1,2]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "a lone surrogate in a text", "{\"bgVolume\":0.7,\"name\":\"\\ud800\"}"u8.ToArray() },
        { "invalid UTF-8 in a text", [.. "{\"bgVolume\":0.7,\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"bgVolume\":0.7,\""u8, 0xFF, .. "\":1}"u8] },
        // Whole, valid JSON that only the size cap refuses.
        { "one byte over the cap", [.. "{\"bgVolume\":0.7}"u8, .. Enumerable.Repeat((byte)' ', Preferences.MaxFileBytes + 1 - 16)] },
    };

    [Theory, MemberData(nameof(CorruptFiles))]
    public void ACorruptFileGivesDefaultsAndOneErrorLineAndIsKeptUntilTheNextSet(string why, byte[] content)
    {
        // The text only labels the case in the test results.
        _ = why;
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        Directory.CreateDirectory(prefs.Folder);
        // The host already exists at this point, so the test relies on the file being loaded at
        // the first Get and not when the engine starts.
        File.WriteAllBytes(prefs.FilePath, content);

        Assert.Equal(0.4f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Equal(0.4f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Equal("d", prefs.GetString("name", "d"));
        Assert.Equal(2, prefs.GetInt("other", 2));

        // Four reads, one error line: the failed load is remembered and not repeated for each Get.
        Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error);
        // Reading must leave the damaged bytes as they were; only the Set below replaces them.
        Assert.Equal(content, File.ReadAllBytes(prefs.FilePath));

        prefs.SetFloat("bgVolume", 0.5f);
        Assert.Equal(0.5f, new Preferences(prefs.Folder).GetFloat("bgVolume", 0.4f));
    }

    [Fact]
    public void AFileOfExactlyTheCapIsRead()
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        Directory.CreateDirectory(prefs.Folder);
        // 16 bytes of JSON plus the padding make exactly MaxFileBytes, the largest size accepted.
        File.WriteAllBytes(prefs.FilePath, [.. "{\"bgVolume\":0.7}"u8, .. Enumerable.Repeat((byte)' ', Preferences.MaxFileBytes - 16)]);

        Assert.Equal(0.7f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Empty(host.LogLines.Errors);
    }

    public static TheoryData<string> SpecialFileKinds => [.. Duermevela.TestSupport.SpecialFiles.Kinds];

    [Theory, MemberData(nameof(SpecialFileKinds))]
    public void ASpecialFileInPlaceOfTheFileGivesDefaultsAndOneClearLineWithoutBlocking(string kind)
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        Directory.CreateDirectory(prefs.Folder);
        Duermevela.TestSupport.SpecialFiles.Make(prefs.FilePath, kind);

        Assert.Equal(0.4f, prefs.GetFloat("bgVolume", 0.4f));

        var error = Assert.Single(host.LogLines.Errors);
        Assert.Contains(prefs.FilePath, error);
        // Lines of a .NET stack trace start this way, so the log must hold the message without a
        // trace.
        Assert.DoesNotContain("   at ", error);
        Assert.Matches("not a regular file|loop of symbolic links|does not exist", error);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreRefusedAndTheStoredValueStays(float value)
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        prefs.SetFloat("bgVolume", 0.3f);

        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("bgVolume", value));

        // Read through a new instance, so the refused value has reached neither the file nor the
        // old entry in it.
        Assert.Equal(0.3f, new Preferences(prefs.Folder).GetFloat("bgVolume", 0.4f));
    }

    [Fact]
    public void AValueOfAnotherTypeReadsAsTheDefault()
    {
        using var host = new HeadlessHost();
        var prefs = host.Engine.Preferences;
        prefs.SetString("bgVolume", "loud");
        // A text stored under the key is neither converted nor reported by an exception; the
        // numeric getters fall back to the default.
        Assert.Equal(0.4f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Equal(1, prefs.GetInt("bgVolume", 1));
    }

    [Fact]
    public void AFailedWritePassesTheReasonOnAndKeepsTheValueForThisRun()
    {
        using var host = new HeadlessHost();
        // A file where the config folder should be: creating the folder fails in the OS.
        var blocked = Path.Combine(host.TempFolder, "not-a-folder");
        File.WriteAllText(blocked, "x");
        // The path leads through a regular file, so the folder cannot be created.
        var prefs = new Preferences(Path.Combine(blocked, "duermevela"));

        var error = Assert.ThrowsAny<IOException>(() => prefs.SetFloat("bgVolume", 0.7f));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // The same instance still gives the new value although the Set threw, so the value is kept
        // in memory even when the disk refuses it.
        Assert.Equal(0.7f, prefs.GetFloat("bgVolume", 0.4f));
        Assert.Equal("x", File.ReadAllText(blocked));
    }
}
