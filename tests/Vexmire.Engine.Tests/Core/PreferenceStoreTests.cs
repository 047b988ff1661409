/*
 * Checks how PreferenceStore copes with damaged, odd or special files, and with being told not to
 * write. Where a test needs bad input, it puts the file in place first, because the constructor
 * does the reading. Results are judged by the values the store serves and by what is on disk
 * afterwards: the preferences file itself and the ".bad" file beside it. A second store on the
 * same folder proves that saved values can be read back.
 */
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class PreferenceStoreTests
{
    /// <summary>
    /// The first six rows pair a good "keep" with one unusable entry: null, a fraction, a number
    /// beyond the int range, a number where a string belongs, an unknown type name, and a bare
    /// number. The last row writes "keep" twice, so 3 must win over 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "bad": { "int": null }, "keep": { "int": 3 } }""")]
    [InlineData("""{ "bad": { "int": 1.5 }, "keep": { "int": 3 } }""")]
    [InlineData("""{ "bad": { "int": 1e20 }, "keep": { "int": 3 } }""")]
    [InlineData("""{ "bad": { "string": 7 }, "keep": { "int": 3 } }""")]
    [InlineData("""{ "bad": { "colour": "red" }, "keep": { "int": 3 } }""")]
    [InlineData("""{ "bad": 12, "keep": { "int": 3 } }""")]
    [InlineData("""{ "keep": { "int": 1 }, "keep": { "int": 3 } }""")]
    public void ABadEntryNeverCrashesAndTheGoodOnesSurvive(string json)
    {
        using var paths = WorldPaths.Temporary();
        string file = Path.Combine(paths.DataFolder, PreferenceStore.FileName);
        File.WriteAllText(file, json);

        var store = new PreferenceStore(paths.DataFolder);

        Assert.Equal(3, store.GetInt("keep"));
        // A damaged entry counts as absent, so callers get their own default for it.
        Assert.False(store.HasKey("bad"));
        // The file as it was is kept for a look, whatever was salvaged from it. A key written twice loses
        // nothing worth keeping: the last one wins, as in any JSON reader that accepts it.
        if (json.Contains("\"bad\"", StringComparison.Ordinal))
        {
            Assert.Equal(json, File.ReadAllText(file + ".bad"));
        }
    }

    [Fact]
    public void OddValuesSaveAndComeBack()
    {
        using var paths = WorldPaths.Temporary();
        var store = new PreferenceStore(paths.DataFolder);
        // JSON has no number for NaN or infinity, so these two cannot be stored as plain numeric
        // values.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("far", float.PositiveInfinity);
        store.SetString("nothing", null!);
        store.SetInt("level", 4);
        Assert.True(store.Save());

        var again = new PreferenceStore(paths.DataFolder);
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("far"));
        // Empty and not "default": setting null stores the key with an empty string.
        Assert.Equal(string.Empty, again.GetString("nothing", "default"));
        Assert.Equal(4, again.GetInt("level"));
        // No ".bad" file, so the reader accepted everything the writer produced.
        Assert.False(File.Exists(Path.Combine(paths.DataFolder, PreferenceStore.FileName + ".bad")));
    }

    [Fact]
    public void TheFileIsWrittenSortedAndIndentedAsPlayersFilesAlreadyAre()
    {
        using var paths = WorldPaths.Temporary();
        var store = new PreferenceStore(paths.DataFolder);
        store.SetString("name", "Zoë \"the\" <best>");
        store.SetFloat("volume", 0.25f);
        store.SetInt("difficulty", 2);
        Assert.True(store.Save());

        // Line endings are normalised before comparing, so the test holds on platforms that write
        // "\r\n".
        Assert.Equal(
            "{\n  \"difficulty\": {\n    \"int\": 2\n  },\n  \"name\": {\n    \"string\": \"Zo\\u00EB \\u0022the\\u0022 \\u003Cbest\\u003E\"\n  },\n  \"volume\": {\n    \"float\": 0.25\n  }\n}",
            File.ReadAllText(Path.Combine(paths.DataFolder, PreferenceStore.FileName)).ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(HostileFiles.Fifo)]
    [InlineData(HostileFiles.LinkToZero)]
    [InlineData(HostileFiles.Huge)]
    public void ASpecialFileInPlaceOfThePreferencesIsSetAsideUnread(string kind)
    {
        using var paths = WorldPaths.Temporary();
        string file = Path.Combine(paths.DataFolder, PreferenceStore.FileName);
        HostileFiles.Make(kind, file);

        // Opening a FIFO for reading can block until a writer appears, so the constructor runs
        // through this helper; called directly, it could hang the test run instead of failing it.
        var store = HostileFiles.WithoutBlocking(file, () => new PreferenceStore(paths.DataFolder));

        Assert.Equal(string.Empty, store.ToString());
        // The name has to be free again, so that the Save below can create an ordinary file that a
        // new store can read.
        Assert.False(Path.Exists(file));
        Assert.True(Path.Exists(file + ".bad"));
        store.SetInt("level", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(paths.DataFolder).GetInt("level"));
    }

    [Fact]
    public void AStoreThatMayNotWriteKeepsItsValuesInMemoryAndTouchesNoFile()
    {
        using var paths = WorldPaths.Temporary();
        string file = Path.Combine(paths.DataFolder, PreferenceStore.FileName);
        const string Json = """{ "bad": 12, "keep": { "int": 3 } }""";
        File.WriteAllText(file, Json);

        // The file holds a damaged entry, which would lead a writable store to leave a ".bad"
        // file.
        var store = new PreferenceStore(paths.DataFolder, writable: false);
        store.SetInt("keep", 4);

        Assert.False(store.Save());
        // Memory holds 4 while the file keeps its 3: a refused save does not undo the change.
        Assert.Equal(4, store.GetInt("keep"));
        Assert.Equal(Json, File.ReadAllText(file));
        // The original is the only file in the folder, so neither a ".bad" file nor any other
        // leftover was written.
        Assert.Equal([file], Directory.GetFiles(paths.DataFolder));
    }
}
