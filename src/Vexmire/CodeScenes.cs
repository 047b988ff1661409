using Vexmire.Engine.Core;

namespace Vexmire;

/// <summary>Scenes the game builds in code rather than from content files.</summary>
public static class CodeScenes
{
    public static void Register(World world)
    {
    }
}
