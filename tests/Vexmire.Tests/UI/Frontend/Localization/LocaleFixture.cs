/*
 * Builds the headless world that the localization tests run in, fills its catalog with the given
 * tables, and makes it current, because Locale and Preferences are reached through static members.
 * Dispose ends that scope before it disposes the host.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

/// <summary>A headless world with its own language tables and system language, current for the test's body.</summary>
internal sealed class LocaleFixture : IDisposable
{
    private readonly World.CurrentScope _scope;

    public LocaleFixture(string systemLanguage = "English", params (string Language, string Text)[] tables)
    {
        Host = new HeadlessHost(new WorldOptions { Platform = new HeadlessPlatform { SystemLanguage = systemLanguage } });
        _scope = World.MakeCurrent();
        Catalog = new AssetCatalog();
        foreach (var (language, text) in tables)
        {
            AddTable(language, text);
        }

        World.Assets = Catalog;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public AssetCatalog Catalog { get; }

    /// <summary>
    /// Also usable after construction, so a test can add or replace a table while the world is
    /// running.
    /// </summary>
    public void AddTable(string language, string text) =>
        Catalog.Add(Locale.STR_LOCALIZATION_PREFIX + language, new TextAsset(Locale.STR_LOCALIZATION_PREFIX + language, text));

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
