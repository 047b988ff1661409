using Vexmire.Dev.Gallery;
using Vexmire.Dev.Sandbox;
using Vexmire.Engine.Core;

namespace Vexmire;

/// <summary>Scenes the game builds in code rather than from content files.</summary>
public static class CodeScenes
{
    public static void Register(World world)
    {
        SandboxScene.Register(world);
        GalleryScene.Register(world);
        AudioStressScene.Register(world);
    }
}
