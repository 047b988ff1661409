/*
 * Holds the engine's name as a compile-time constant, without any state.
 */
namespace Vexmire.Engine.Core;

public static class EngineInfo
{
    public const string Name = "Vexmire.Engine";
}
