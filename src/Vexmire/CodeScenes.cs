using Vexmire.Engine.Core;
using Vexmire.Gallery;
using Vexmire.Sandbox;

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
