namespace Vexmire.Game.State.Serialization;

/// <summary>Why a byte stream is not a save file of the expected layout; never escapes <see cref="SaveFormat"/>.</summary>
internal sealed class SaveFormatException(string message) : Exception(message);
