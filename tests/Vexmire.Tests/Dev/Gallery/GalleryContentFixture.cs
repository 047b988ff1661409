using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;

namespace Vexmire.Tests.Dev.Gallery;

/// <summary>The game's real content, loaded once for the gallery tests: the sounds take most of a second to render.</summary>
public sealed class GalleryContentFixture
{
    public GalleryContentFixture()
    {
        ContentLoader.ComponentTypes = new ComponentTypes(typeof(GameLauncher).Assembly);
        StandardAssets.Register();
        Content = ContentLoader.Load(GameLauncher.ContentRoot);
    }

    public GameContent Content { get; }

    public AssetCatalog Catalog => Content.Catalog;
}
