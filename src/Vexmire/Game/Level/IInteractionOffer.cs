namespace Vexmire.Game.Level;

/// <summary>The component that offers an object for use when the player walks up to it. The level manager
/// switches it off on companions who have already joined, so they are not offered again. The interaction
/// controller implements it.</summary>
public interface IInteractionOffer
{
}
