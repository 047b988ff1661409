namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Asks <see cref="SoundLibrary.LoadDirectory"/> to render in the background, <paramref name="First"/> before the
/// rest: the sounds the first screen plays, so it can start while the others render.
/// </summary>
/// <param name="First">Sound and track names, most urgent first; names not in the library are ignored.</param>
public sealed record BackgroundRender(IReadOnlyList<string> First);
