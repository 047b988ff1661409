/*
 * Covers preferences kept in a file, the rule for which addresses may be opened, and scene loading
 * in a running world. The round trip reads through a second store on the same folder, so its
 * values must come from disk and not from the first store's memory. The scene test uses
 * LoadOnUpdate to ask for a load in the middle of a frame, then checks which objects are left once
 * that frame has ended.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class PlatformTests
{
    [Fact]
    public void PreferencesRoundTripThroughTheFile()
    {
        using var paths = WorldPaths.Temporary();
        var store = new PreferenceStore(paths.DataFolder);
        store.SetInt("difficulty", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("PlayerName", "Zoë 山田");
        store.SetInt("gone", 1);
        // Deleted before Save, so the key must not reach the file at all.
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new PreferenceStore(paths.DataFolder);
        Assert.Equal(3, again.GetInt("difficulty"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Zoë 山田", again.GetString("PlayerName"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(2, again.GetInt("missing", 2));
        // A value read as the wrong type gives the default, not a crash.
        Assert.Equal(5, again.GetInt("volume", 5));
    }

    [Fact]
    public void UnreadablePreferencesAreKeptAsideAndDefaultsUsed()
    {
        using var paths = WorldPaths.Temporary();
        string file = Path.Combine(paths.DataFolder, PreferenceStore.FileName);
        // Written before the store is made, because the constructor is what reads the file and
        // sets it aside.
        File.WriteAllText(file, "{ not json");
        var store = new PreferenceStore(paths.DataFolder);
        Assert.False(store.HasKey("difficulty"));
        Assert.True(File.Exists(file + ".bad"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".bad"));
    }

    /// <summary>
    /// Only http, https and mailto pass. The row with a line break shows that an accepted scheme is
    /// not enough by itself; a local path, an option-like string and an empty one are refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesOpen(string url, bool allowed) => Assert.Equal(allowed, UrlOpener.IsAllowed(url));

    [Fact]
    public void SceneLoadHappensAtFrameEndAndKeepsSurvivors()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("A", w => w.CreateObject("a-thing"));
        world.Scenes.Register("B", w => w.CreateObject("b-thing"));
        // LoadNow switches without waiting for a frame, so "a-thing" can be looked up a few lines
        // below.
        world.Scenes.LoadNow("A");
        var keeper = world.CreateObject("keeper");
        world.KeepOnSceneLoad(keeper);
        var aThing = world.Find("a-thing")!;

        bool sawOldSceneInSameFrame = false;
        // Not marked with KeepOnSceneLoad, so the trigger disappears with scene A while keeper
        // stays.
        var trigger = world.CreateObject("trigger").AddComponent<LoadOnUpdate>();
        trigger.Target = "B";
        // Runs straight after Load returns, inside the same update; it would see scene B, or a
        // dead object, if Load switched at once.
        trigger.After = () => sawOldSceneInSameFrame = aThing.IsAlive && world.Scenes.ActiveSceneName == "A";
        host.RunFrames(1);

        Assert.True(sawOldSceneInSameFrame);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        Assert.False(aThing.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.NotNull(world.Find("b-thing"));
        Assert.Null(world.Find("trigger"));
    }

    /// <summary>
    /// Requests Target on its first update and calls After before that update ends. Target must be
    /// set before the frame runs, as it is read only then.
    /// </summary>
    private sealed class LoadOnUpdate : Component, IUpdate
    {
        public string Target { get; set; } = string.Empty;

        public Action? After { get; set; }

        private bool _done;

        public void OnUpdate()
        {
            if (_done)
            {
                return;
            }

            // Set before the load is requested, so a later update cannot request it again.
            _done = true;
            World.Scenes.Load(Target);
            After?.Invoke();
        }
    }
}
