namespace Vexmire.Engine.Rendering;

/// <summary>Text emphasis. The pixel font has one weight: bold is drawn twice a pixel apart, italic is slanted
/// by shifting rows.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}
