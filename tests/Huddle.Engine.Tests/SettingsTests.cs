using Huddle.Engine;

namespace Huddle.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-settings-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryWriteIsOnDiskBeforeTheCallReturns()
    {
        var store = new FileSettingsStore(dir);
        store.SetInt("gold", 10);
        Assert.Equal(10, new FileSettingsStore(dir).GetInt("gold"));
        store.SetString("name", "Анна 小明");
        Assert.Equal("Анна 小明", new FileSettingsStore(dir).GetString("name"));
        store.SetInt("gold", -3);
        Assert.Equal(-3, new FileSettingsStore(dir).GetInt("gold"));
        store.DeleteKey("gold");
        Assert.False(new FileSettingsStore(dir).HasKey("gold"));
        store.DeleteAll();
        Assert.False(new FileSettingsStore(dir).HasKey("name"));
        Assert.False(File.Exists(Path.Combine(dir, FileSettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void AKeyHasOneTypeAndTheOtherTypeReadsAsDefault()
    {
        ISettingsStore store = new MemorySettingsStore();
        store.SetInt("k", 5);
        Assert.Equal("dflt", store.GetString("k", "dflt"));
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
        store.SetInt("gold", 1);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, new FileSettingsStore(dir).GetInt("gold"));
    }

    [Fact]
    public void UnusableValuesAreSkippedAndTheRestIsKept()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FileName), "{\"gold\": 5, \"big\": 99999999999, \"flag\": true, \"name\": \"x\"}");
        var store = new FileSettingsStore(dir);
        Assert.Equal(5, store.GetInt("gold"));
        Assert.Equal("x", store.GetString("name"));
        Assert.False(store.HasKey("big"));
        Assert.Equal(2, host.LogCapture.Count(LogLevel.Warning));
    }
}
