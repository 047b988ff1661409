using Vexmire.Engine.Content;

namespace Vexmire.Tests.Dev.Gallery;

/// <summary>The game's real content, loaded once for the gallery tests: the sounds take most of a second to render.</summary>
public sealed class GalleryContentFixture
{
    public GameContent Content { get; } = GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot);

    public AssetCatalog Catalog => Content.Catalog;
}
