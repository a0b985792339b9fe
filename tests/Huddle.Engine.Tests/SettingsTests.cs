/*
 * Exercises the settings stores, mostly on real files in a temporary folder: when writes reach the
 * disk, how groups hold them back, how keys are typed, and what happens when the file or folder
 * cannot be used. A typical test writes through one FileSettingsStore and opens another on the
 * same folder to see what the disk holds. A store opened while another has the folder keeps its
 * own changes in memory, so it serves there only as a reader. Content that cannot be read is moved
 * to a ".corrupt-" name and the store starts empty. The host captures the log lines that the tests
 * check.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder name.
    /// Nothing creates the folder here; tests that plant a file first must do that themselves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-settings-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        // Also covers a folder that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryWriteIsOnDiskBeforeTheCallReturns()
    {
        var store = new FileSettingsStore(dir);
        store.SetInt("gold", 10);
        // The new store can only know what is in the file, while the first is still open and has
        // not been disposed.
        Assert.Equal(10, new FileSettingsStore(dir).GetInt("gold"));
        store.SetString("name", "Анна 小明");
        Assert.Equal("Анна 小明", new FileSettingsStore(dir).GetString("name"));
        store.SetInt("gold", -3);
        Assert.Equal(-3, new FileSettingsStore(dir).GetInt("gold"));
        store.DeleteKey("gold");
        Assert.False(new FileSettingsStore(dir).HasKey("gold"));
        store.DeleteAll();
        Assert.False(new FileSettingsStore(dir).HasKey("name"));
        // No temporary file may be left beside the settings once the writes are done.
        Assert.False(File.Exists(Path.Combine(dir, FileSettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void AGroupReachesTheDiskWholeAtItsOutermostEnd()
    {
        var store = new FileSettingsStore(dir);
        store.SetInt("gold", 100);
        // Opens a new store on each call to read the file afresh. The default of -1 tells a key
        // that is missing on disk from a stored value.
        int OnDisk(string key) => new FileSettingsStore(dir).GetInt(key, -1);
        using (new SettingsGroup(store))
        {
            store.SetInt("gold", 40);
            using (new SettingsGroup(store)) store.SetInt("itembuyed_cap", 1);
            // The inner end writes nothing: the outer group is still open.
            Assert.Equal((100, -1), (OnDisk("gold"), OnDisk("itembuyed_cap")));
            // The open store already answers with the pending 40 while the disk still holds 100.
            Assert.Equal(40, store.GetInt("gold"));
        }
        Assert.Equal((40, 1), (OnDisk("gold"), OnDisk("itembuyed_cap")));

        // A block that throws still saves what it changed, so memory and disk agree.
        void Failing()
        {
            // The using declaration closes the group while the exception unwinds, and that is what
            // triggers the save.
            using var g = new SettingsGroup(store);
            store.SetInt("gold", 7);
            throw new InvalidOperationException();
        }
        Assert.Throws<InvalidOperationException>(Failing);
        Assert.Equal(7, OnDisk("gold"));
        // An end without a begin, and a group that changed nothing, leave the store as it is.
        store.EndGroup();
        using (new SettingsGroup(store)) { }
        // Must reach the disk at once. If the stray end or the empty group had left a group open,
        // this write would be held back.
        store.SetInt("gold", 8);
        Assert.Equal(8, OnDisk("gold"));
    }

    [Fact]
    public void AKeyHasOneTypeAndTheOtherTypeReadsAsDefault()
    {
        ISettingsStore store = new MemorySettingsStore();
        store.SetInt("k", 5);
        Assert.Equal("dflt", store.GetString("k", "dflt"));
        // Replaces the number under the same key, so GetInt now falls back to its default of 7 and
        // not to the earlier 5.
        store.SetString("k", "text");
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("text", store.GetString("k"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AnUnreadableFileIsKeptAsideAndPlayGoesOnWithDefaults(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileSettingsStore.FileName);
        File.WriteAllText(path, content);
        var store = new FileSettingsStore(dir);
        Assert.Equal(0, store.GetInt("gold"));
        var aside = Directory.GetFiles(dir, FileSettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(host.LogCapture.Messages(LogLevel.Error), m => m.Contains("cannot be read"));
        // Saving again creates a new settings file and must leave the one set aside untouched.
        store.SetInt("gold", 1);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, new FileSettingsStore(dir).GetInt("gold"));
    }

    [Fact]
    public async Task AFifoIsNeverOpenedAndIsSetAside()
    {
        // The test needs mkfifo, so on other systems it ends here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileSettingsStore.FileName);
        // Puts a FIFO under the settings name and under the temporary name, so that reading and
        // saving both meet one.
        foreach (var fifo in new[] { path, path + ".tmp" })
            System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        var store = await Task.Run(() =>
        {
            var s = new FileSettingsStore(dir);
            s.SetInt("gold", 5);
            return s;
        }).WaitAsync(TimeSpan.FromSeconds(5)); // throws when an open blocks on a FIFO
        Assert.True(store.ReadFailed);
        // Only the FIFO under the settings name is set aside. The save then puts a regular file in
        // its place.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(Assert.Single(Directory.GetFiles(dir, FileSettingsStore.FileName + ".corrupt-*"))));
        Assert.Equal(FileKind.Regular, FileKinds.Of(path));
        store.Dispose();
        using var again = new FileSettingsStore(dir);
        Assert.Equal(5, again.GetInt("gold"));
    }

    [Fact]
    public void OnlyTheNewestFewUnreadableFilesAreKept()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileSettingsStore.FileName);
        // Each round plants a new broken file and opens a store, which sets it aside. Disposing
        // the store frees the folder for the next round.
        for (int start = 0; start < 12; start++)
        {
            File.WriteAllText(path, "{ broken " + start);
            new FileSettingsStore(dir).Dispose();
        }
        var kept = Directory.GetFiles(dir, FileSettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        // The last three of the twelve starts, 9 to 11, remain. They are sorted as text, which
        // puts "10" and "11" before "9".
        Assert.Equal(["{ broken 10", "{ broken 11", "{ broken 9"], kept);
    }

    public static TheoryData<byte[]> BadBytes() => new()
    {
        Bytes("{\"name\": \"a", 0xFF, 0xFE, (byte)'"', (byte)'}'), // not UTF-8 inside a string
        Bytes("{\"name\": \"\\ud800\"}"),         // an escaped lone surrogate
        Bytes("{\"", 0xF0, 0x9F, (byte)'"', (byte)':', (byte)'1', (byte)'}'), // a key cut mid-character
    };

    /// <summary>
    /// The tail is passed as raw bytes because ASCII encoding would turn anything above 127 into a
    /// question mark.
    /// </summary>
    static byte[] Bytes(string ascii, params byte[] tail) => [.. System.Text.Encoding.ASCII.GetBytes(ascii), .. tail];

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void BadUtf8AndLoneSurrogatesAreSetAsideNotFatal(byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, FileSettingsStore.FileName), content);
        using var store = new FileSettingsStore(dir);
        Assert.True(store.ReadFailed);
        // Nothing is taken over from a file that turns bad partway through.
        Assert.Empty(store.Keys);
        var aside = Assert.Single(Directory.GetFiles(dir, FileSettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        store.SetInt("gold", 2);
        Assert.Equal(content, File.ReadAllBytes(aside));
        store.Dispose();
        Assert.Equal(2, new FileSettingsStore(dir).GetInt("gold"));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        Directory.CreateDirectory(dir);
        // The first three bytes are the UTF-8 byte order mark, followed by ordinary JSON.
        File.WriteAllBytes(Path.Combine(dir, FileSettingsStore.FileName), [0xEF, 0xBB, 0xBF, .. "{\"gold\": 5, \"name\": \"小明\"}"u8]);
        using var store = new FileSettingsStore(dir);
        Assert.False(store.ReadFailed);
        Assert.Equal(5, store.GetInt("gold"));
        Assert.Equal("小明", store.GetString("name"));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ASecondStoreOnTheFolderKeepsItsWritesInMemoryAndLosesNothingOfTheFirst()
    {
        var first = new FileSettingsStore(dir);
        first.SetInt("gold", 10);
        // Opened while the first store still holds the folder, which is what makes it keep to
        // memory.
        using (var second = new FileSettingsStore(dir))
        {
            Assert.True(second.InMemoryOnly);
            Assert.Contains(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("in use by another Huddle"));
            Assert.Equal(10, second.GetInt("gold"));
            for (int i = 0; i < 20; i++)
            {
                first.SetInt("first_" + i, i);
                second.SetInt("second_" + i, i);
                // Removes the key from the second store's memory only. The value 10 must still be
                // on disk at the end.
                second.DeleteKey("gold");
            }
            Assert.Equal(19, second.GetInt("second_19"));
        }
        // Disposing the first store releases the folder, so the next one may write again.
        first.Dispose();
        using var next = new FileSettingsStore(dir);
        Assert.False(next.InMemoryOnly);
        Assert.Equal(10, next.GetInt("gold"));
        Assert.Equal(19, next.GetInt("first_19"));
        Assert.False(next.HasKey("second_0"));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    // Root passes every permission bit, so the folder's write check is stood in for; the app's tests make a
    // folder really read-only.
    [Theory]
    [InlineData("{\"gold\": 700, \"name\": \"Анна\"}", 700, 1)]
    [InlineData("{ broken", 0, 2)]
    public void AFolderThatTakesNoFileIsReadAndItsChangesStayInMemory(string content, int gold, int errors)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FileName), content);
        // The function replaces the write check: a string is the reason the folder cannot be
        // written to, and null would mean that it can.
        using (var store = new FileSettingsStore(dir, _ => "Read-only file system"))
        {
            Assert.True(store.InMemoryOnly);
            Assert.Equal(gold, store.GetInt("gold"));
            store.SetInt("gold", gold + 50);
            store.DeleteKey("name");
            Assert.Equal(gold + 50, store.GetInt("gold"));
            Assert.False(store.HasKey("name"));
        }
        // Not even the broken file is set aside here, because that would change the folder.
        Assert.Equal([FileSettingsStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, FileSettingsStore.FileName)));
        var logged = host.LogCapture.Messages(LogLevel.Error).ToList();
        // The folder gives one error, logged first. Broken content adds a second one.
        Assert.Equal(errors, logged.Count);
        Assert.Contains("Settings folder " + dir + " cannot be written to (Read-only file system); this one keeps its settings in memory", logged[0]);
        Assert.Empty(host.LogCapture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheFolderWriteCheckLeavesNothingBehind()
    {
        Directory.CreateDirectory(dir);
        // Null means writable. The check must also clean up whatever it used to find out.
        Assert.Null(FileSettingsStore.WhyNotWritable(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.NotNull(FileSettingsStore.WhyNotWritable(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void ASettingsFileThatIsAFolderIsNamedSoAndSetAside()
    {
        // Creates the whole path, so the settings name itself becomes a folder with something in
        // it.
        Directory.CreateDirectory(Path.Combine(dir, FileSettingsStore.FileName, "inside"));
        using (var store = new FileSettingsStore(dir))
        {
            Assert.True(store.ReadFailed);
            store.SetInt("gold", 3);
        }
        var error = Assert.Single(host.LogCapture.Messages(LogLevel.Error));
        Assert.Contains("cannot be read (it is a folder, not a file); kept as", error);
        var aside = Assert.Single(Directory.GetDirectories(dir, FileSettingsStore.FileName + ".corrupt-*"));
        // The folder is moved with its contents, not emptied or replaced.
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Equal(3, new FileSettingsStore(dir).GetInt("gold"));
    }

    [Fact]
    public void UnusableValuesAreSkippedAndTheRestIsKept()
    {
        Directory.CreateDirectory(dir);
        // 99999999999 is beyond the int maximum of 2,147,483,647, and true is neither a number nor
        // a string. Each is dropped with a warning of its own, which makes the two counted below.
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FileName), "{\"gold\": 5, \"big\": 99999999999, \"flag\": true, \"name\": \"x\"}");
        var store = new FileSettingsStore(dir);
        Assert.Equal(5, store.GetInt("gold"));
        Assert.Equal("x", store.GetString("name"));
        Assert.False(store.HasKey("big"));
        Assert.Equal(2, host.LogCapture.Count(LogLevel.Warning));
    }
}
